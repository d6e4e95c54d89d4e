using DiceRace.App;
using DiceRace.Engine;
using DiceRace.Engine.UI;

namespace DiceRace.Online;

/// The computer plays this device's seat through the controls a person uses: it sets off a ready
/// bomb, now and then uses a held teleport, stops the die and taps the cell of a glowing piece.
public sealed class MatchAutoPlayer : Behaviour
{
    public float minThink = 0.3f, maxThink = 1.1f;
    /// Game seconds from the end screen to the end of a timed run.
    public float quitAfterEnd = 2f;

    private PlayerHandler? handler;
    private float wait;
    private float endedFor;
    private readonly List<SlotHandler> glowing = new();

    protected override void OnStart()
    {
        handler = GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>();
        wait = Random.Range(minThink, maxThink);
    }

    protected override void OnUpdate()
    {
        if (handler == null) return;
        if (handler.m_matchEnded)
        {
            endedFor += Time.DeltaTime;
            if (Engine.Services.Find<RunOptions>()?.Seconds != null && endedFor >= quitAfterEnd) Engine.Quit();
            return;
        }
        if (!handler.CanAct || handler.m_hasPlayed) return;
        wait -= Time.DeltaTime;
        if (wait > 0) return;
        wait = Random.Range(minThink, maxThink);
        if (Usable(handler.m_bombButton)) { handler.m_bombButton!.Click(); return; }
        if (Usable(handler.m_teleportButton) && Random.Range(0, 2) == 0) { handler.m_teleportButton!.Click(); return; }
        if (Usable(handler.m_diceButton)) { handler.m_diceButton!.Click(); return; }
        // Mostly the piece furthest along, so matches end; now and then a new one out of the yard.
        var cells = handler.GlowingCells(glowing);
        if (cells.Count == 0) return;
        var pick = cells[Random.Range(0, cells.Count)];
        if (Random.Range(0, 3) > 0 || pick.m_slotType != SlotHandler.Type.Home)
            pick = FurthestCell(cells);
        pick.Tap();
    }

    private SlotHandler FurthestCell(List<SlotHandler> cells)
    {
        var best = cells[0];
        var bestSteps = int.MinValue;
        foreach (var c in cells)
        {
            var steps = c.m_slotType == SlotHandler.Type.Home ? -1 : Furthest(c);
            if (steps > bestSteps) (best, bestSteps) = (c, steps);
        }
        return best;
    }

    private int Furthest(SlotHandler cell)
    {
        var best = -1;
        foreach (var go in cell.m_pieces)
            if (go.GetComponent<PieceHandler>() is { } p && p.m_teamIndex == handler!.m_localPlayerIndex) best = Math.Max(best, p.m_currentSlotIndex);
        return best;
    }

    private static bool Usable(Button? b) => b is { interactable: true } && b.gameObject.activeInHierarchy;
}
