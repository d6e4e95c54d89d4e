using DiceRace.Engine;

namespace DiceRace.Lobby;

/// --match N:S: once signed in, goes online, picks the player count and the stake through the
/// same operations the home, mode and stake screens call, then waits in the search like a person.
public sealed class AutoMatchmaking : Behaviour
{
    public MatchmakingHandler? matchmaking;
    public int players, stake;
    private bool searching;

    protected override void OnUpdate()
    {
        if (matchmaking == null) return;
        if (Shown(matchmaking.m_homeScreen)) matchmaking.ConnectOnline();
        // Back on the mode screen (a start the service refused): search again.
        else if (Shown(matchmaking.m_modeScreen))
        {
            searching = false;
            matchmaking.SelectMode(players);
        }
        else if (Shown(matchmaking.m_pointScreen) && !searching)
        {
            matchmaking.StartMatchmaking(stake);
            searching = true;
        }
    }

    private static bool Shown(GameObject? screen) => screen != null && screen.activeInHierarchy;
}
