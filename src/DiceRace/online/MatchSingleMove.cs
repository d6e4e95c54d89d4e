using DiceRace.Engine;
using DiceRace.Rules;
using DiceRace.UI;

namespace DiceRace.Online;

/// With the setting on, a roll of this device's seat that leaves one possible move makes it after a
/// short pause, through the same tap on its cell a person would make (so the move is sent as if
/// tapped; the rules decide as always). Pieces on one cell make one move.
public sealed class MatchSingleMove : Behaviour
{
    public float delay = AutoMoveSetting.Delay;

    private PlayerHandler? handler;
    private LoneMoveWait<SlotHandler> wait;
    private readonly List<SlotHandler> glowing = new();

    protected override void OnStart() => handler = GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>();

    protected override void OnUpdate()
    {
        if (wait.Due(OnlyMove(), Time.DeltaTime, delay) is { } cell) handler!.TapSlot(cell);
    }

    private SlotHandler? OnlyMove()
    {
        if (handler?.Model is not { Phase: Phase.Rolled } model || !handler.CanAct || !AutoMoveSetting.IsOn(Engine.Settings)) return null;
        var movable = model.MovablePieces();
        if (movable.Count == 0) return null;
        for (var i = 1; i < movable.Count; i++)
            if (model.CellOf(movable[i]) != model.CellOf(movable[0])) return null;
        var cells = handler.GlowingCells(glowing);
        return cells.Count == 1 ? cells[0] : null;
    }
}
