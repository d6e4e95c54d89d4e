using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;

namespace DiceRace.Scenes;

/// The die of both boards: its faces on a frame in the colour of the turn, in the middle of the
/// board, where the pieces it moves are and where every seat looks. The frame fits inside the
/// centre's disc, so it leaves the colours' end cells in view.
public static class DieStand
{
    public const float DieScale = 0.85f, FrameScale = 0.66f;
    public const int FrameOrder = 2, FaceOrder = 3;

    /// The frame and the die, both at the board's centre; the die's face starts at 1.
    public static (SpriteRenderer Frame, SpriteRenderer Face) Build(string frameName, string dieName)
    {
        var frame = new GameObject(frameName);
        var frameRenderer = frame.AddComponent<SpriteRenderer>();
        frameRenderer.sprite = MatchArt.Shared.DieFrame;
        frameRenderer.color = Theme.SurfaceRaised;
        frameRenderer.sortingOrder = FrameOrder;
        frame.transform.localScale = new Vector3(FrameScale);
        var die = new GameObject(dieName);
        var face = die.AddComponent<SpriteRenderer>();
        face.sprite = OfflineArt.Shared.Dice.Faces[0];
        face.sortingOrder = FaceOrder;
        die.transform.localScale = new Vector3(DieScale);
        return (frameRenderer, face);
    }
}

/// Gives the die's frame the colour of the seat whose panel shows the turn; between turns it
/// keeps the last one, so the frame never flickers back to grey as the turn passes.
public sealed class DieFrameTint : Behaviour
{
    public SpriteRenderer? frame;
    public readonly List<SeatPanel> seats = new();

    protected override void OnUpdate()
    {
        if (frame == null) return;
        foreach (var s in seats)
            if (s.Lit)
            {
                frame.color = s.hue;
                return;
            }
    }
}
