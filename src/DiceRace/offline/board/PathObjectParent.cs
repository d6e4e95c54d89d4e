/*
 * Holds each colour's cells in walking order, so a piece with n steps stands on index n - 1 and
 * moves read their targets straight from these arrays.
 */
using DiceRace.Engine;

namespace DiceRace.Offline.Board;

/// The board's cell lists: the shared ring and each colour's full path, filled by the scene.
public sealed class PathObjectParent : Behaviour
{
    public GameObject[] commonPathPoints = [];
    public GameObject[] bluePathPoints = [];
    public GameObject[] redPathPoints = [];
    public GameObject[] greenPathPoints = [];
    public GameObject[] yellowPathPoints = [];
    public GameObject[] bNshpiPathPoints = [];
    public GameObject[] rNshpiPathPoints = [];
    public GameObject[] gNshpiPathPoints = [];
    public GameObject[] yNshpiPathPoints = [];

    /// <summary>
    /// An ID still at its default 0 throws, so it must be set, as the piece's OnStart does, before
    /// asking.
    /// </summary>
    public GameObject[] PathOf(int id) => id switch
    {
        1 => bluePathPoints,
        2 => redPathPoints,
        3 => greenPathPoints,
        4 => yellowPathPoints,
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Colour ids run from 1 to 4."),
    };
}
