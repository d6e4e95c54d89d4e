using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using announcementHandler;

namespace DiceRace.Lobby;

/// After a restart in the middle of a match: the home screen asks the rooms service whether it still
/// holds this account's seat and, while it does, offers "Return to your match" in place of
/// "Play online". Asked only when this profile's last match was left without an end (the match marks
/// it while it is played), so an ordinary start opens no connection.
public sealed class ReturnToMatch : Behaviour, ISeatHoldCallbacks, IConnectionCallbacks
{
    /// The settings key a match in play leaves its room's name under, until it ends or is left.
    public const string MarkerKey = "match.unfinished";
    public const string Caption = "Return to your match";

    public GameObject? m_homeScreen;
    public Button? m_returnButton;
    public Button? m_playOnlineButton;

    private HeldSeat? held;
    private float left;
    private bool asking;
    private bool wasShown;

    private RoomsClient Rooms => Engine.Rooms;

    /// Marks this profile's match as being played (or, with null, as over).
    public static void Mark(GameEngine engine, string? room)
    {
        if (room != null) engine.Settings.SetString(MarkerKey, room);
        else if (engine.Settings.HasKey(MarkerKey)) engine.Settings.DeleteKey(MarkerKey);
    }

    protected override void OnCreate() => Rooms.AddCallbackTarget(this);
    protected override void OnDestroyed() => Rooms.RemoveCallbackTarget(this);

    protected override void OnStart() => m_returnButton?.onClick.AddListener(Press);

    protected override void OnUpdate()
    {
        var shown = m_homeScreen is { activeInHierarchy: true };
        if (shown && !wasShown) Ask();
        wasShown = shown;
        if (held == null) return;
        left -= Time.DeltaTime;
        if (left <= 0) Show(null);
        else if (m_returnButton?.gameObject.GetComponentInChildren<TextLabel>() is { } label)
        {
            var text = Caption + " (" + Online.PlayerHandler.Clock(left) + ")";
            if (label.text != text) label.text = text;
        }
    }

    private void Ask()
    {
        if (!Engine.Settings.HasKey(MarkerKey) || held != null) return;
        asking = true;
        if (Rooms.IsConnected && Rooms.GameVersion == RoomsConnection.GameVersion) Rooms.FindHeldSeat();
        else if (!Rooms.IsConnected) StartRoutine(RoomsConnection.Open(Engine, RoomsConnection.GameVersion));
    }

    public void OnConnectedToServer()
    {
        if (asking) Rooms.FindHeldSeat();
    }

    public void OnHeldSeat(HeldSeat? seat, string? message)
    {
        if (!asking) return;
        asking = false;
        if (seat == null)
        {
            Mark(Engine, null);
            if (message != null) AnnouncementHandler.Announce(RichText.Escape(message), MatchmakingHandler.MessageSeconds * 2, MatchmakingHandler.Red);
        }
        Show(seat);
    }

    private void Show(HeldSeat? seat)
    {
        held = seat;
        left = (float)(seat?.Seconds ?? 0);
        m_returnButton?.gameObject.SetActive(seat != null);
        m_playOnlineButton?.gameObject.SetActive(seat == null);
    }

    /// The button: back to the seat; the match scene loads with the board rebuilt.
    public void Press()
    {
        if (held == null || !Rooms.IsConnected) return;
        Rooms.Rejoin(held.Room);
    }

    public void OnRejoinFailed(string code, string message)
    {
        Mark(Engine, null);
        Show(null);
        AnnouncementHandler.Announce(RichText.Escape(message.Length > 0 ? message : "The match could not be rejoined."), MatchmakingHandler.MessageSeconds * 2, MatchmakingHandler.Red);
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        asking = false;
        Show(null);
    }
}
