/*
 * Lists running matches on a row of buttons and joins the pressed one as a spectator. Opening or
 * refreshing the screen empties the rows and sets a waiting flag, then requests the list over a
 * live connection, or opens one and requests it once the connected callback arrives. The reply
 * fills the rows, and a press is looked up in that same list. The connect, list and disconnect
 * callbacks act only while the flag is set.
 */
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using DiceRace.Protocol;

namespace DiceRace.Lobby;

/// "Watch a match": a few matches being played, one button each (the players, the stake, how long
/// it has run); a press joins it as a spectator and the match scene follows it read-only.
public sealed class WatchMatch : Behaviour, IWatchCallbacks, IConnectionCallbacks
{
    public const string Looking = "Looking for matches…";
    public const string NoneRunning = "No matches are being played right now.";
    public const string Choose = "Choose a match to watch.";
    public const string Unreachable = "The game server could not be reached.";

    public GameObject? m_homeScreen, m_watchScreen;
    public TextLabel? m_status;
    public Button[] m_rows = [];

    private IReadOnlyList<MatchListing> listed = [];
    /// <summary>
    /// Set by Refresh; cleared when the list arrives, the connection drops or the player goes back.
    /// </summary>
    private bool waiting;

    private RoomsClient Rooms => Engine.Rooms;

    protected override void OnCreate() => Rooms.AddCallbackTarget(this);
    protected override void OnDestroyed() => Rooms.RemoveCallbackTarget(this);

    /// The home screen's button: the list, fetched afresh.
    public void Open()
    {
        Scenes.MenuScreens.Switch(m_homeScreen, m_watchScreen);
        Refresh();
    }

    public void Refresh()
    {
        Show([], Looking);
        waiting = true;
        if (Rooms.IsConnected && Rooms.GameVersion == RoomsConnection.GameVersion) Rooms.ListMatches();
        else if (!Rooms.IsConnected) StartRoutine(RoomsConnection.Open(Engine, RoomsConnection.GameVersion));
    }

    public void Back()
    {
        waiting = false;
        Scenes.MenuScreens.Switch(m_watchScreen, m_homeScreen);
    }

    public void OnConnectedToServer()
    {
        // Other screens open this shared connection too, such as the check for a held seat, so
        // connecting alone is no reason to ask.
        if (waiting) Rooms.ListMatches();
    }

    public void OnMatchList(IReadOnlyList<MatchListing> matches)
    {
        // Drops a list that arrives after Back.
        if (!waiting) return;
        waiting = false;
        Show(matches, matches.Count == 0 ? NoneRunning : Choose);
    }

    public void OnWatchFailed(string code, string message) => Status(message.Length > 0 ? message : code);

    private void Status(string text)
    {
        if (m_status != null) m_status.text = text;
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        if (!waiting) return;
        waiting = false;
        Show([], Unreachable);
    }

    /// A press on row i.
    public void Pick(int i)
    {
        // Refresh empties the list, so even row 0 is refused (0 >= 0) until a reply fills it.
        if (i >= listed.Count) return;
        Status("Joining…");
        Rooms.Watch(listed[i].Room);
    }

    private void Show(IReadOnlyList<MatchListing> matches, string status)
    {
        // Row i must stand for listed[i], because Pick relies on it.
        listed = matches;
        Status(status);
        for (var i = 0; i < m_rows.Length; i++)
        {
            // With five rows and two matches, rows 0 and 1 show and 2 to 4 hide; matches beyond
            // the last row get no button.
            m_rows[i].gameObject.SetActive(i < matches.Count);
            if (i < matches.Count && m_rows[i].gameObject.GetComponentInChildren<TextLabel>() is { } label) label.text = RichText.Escape(Describe(matches[i]));
        }
    }

    /// "Ana, Ben • 100 points • 3:12"
    public static string Describe(MatchListing m) =>
        string.Join(", ", m.Players) + " • " + (m.Stake > 0 ? UI.PointsText.Of(m.Stake) + " points" : "no stake") + " • " + Online.PlayerHandler.Clock((float)m.Seconds);
}
