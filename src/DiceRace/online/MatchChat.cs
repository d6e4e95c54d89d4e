using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using DiceRace.Rules.Chat;
using announcementHandler;

namespace DiceRace.Online;

/// The match's quick chat: the menu of fixed messages, and each message as a bubble by its
/// sender's name for a few seconds. The server passes a message on only within its budget.
public sealed class MatchChat : Behaviour, IInRoomCallbacks, IConnectionCallbacks
{
    public const float BubbleSeconds = 3;

    public PlayerHandler? handler;
    public GameObject? menu;
    /// Per colour: the bubble beside its name, and its text.
    public GameObject[] bubbles = [];
    public TextLabel[] bubbleTexts = [];
    private double[] shownUntil = [];

    protected override void OnCreate()
    {
        Engine.Rooms.AddCallbackTarget(this);
        shownUntil = new double[bubbles.Length];
    }

    protected override void OnDestroyed() => Engine.Rooms.RemoveCallbackTarget(this);

    public void Send(int message)
    {
        menu?.SetActive(false);
        if (Engine.Rooms.InRoom) Engine.Rooms.SendChat(message);
    }

    public void OnChat(RoomPlayer sender, int message)
    {
        if (handler == null || message < 0 || message >= QuickChat.Count) return;
        var seat = handler.m_playerList.FindIndex(p => p?.ActorNumber == sender.ActorNumber);
        if (seat < 0 || seat >= bubbles.Length) return;
        bubbleTexts[seat].text = QuickChat.Text(message);
        bubbleTexts[seat].fontSize = QuickChat.IsEmote(message) ? 32 : 20;
        bubbles[seat].SetActive(true);
        if (shownUntil.Length != bubbles.Length) shownUntil = new double[bubbles.Length];
        shownUntil[seat] = Engine.Time.Time + BubbleSeconds;
    }

    public void OnRefused(string operation, string code, string message)
    {
        if (operation == RoomsMethods.SendChat && code == RoomsErrorCodes.RateLimited)
            AnnouncementHandler.Announce("Slow down: wait a moment before chatting again.", 2, Art.Theme.TextMuted);
    }

    protected override void OnUpdate()
    {
        for (var i = 0; i < bubbles.Length && i < shownUntil.Length; i++)
            if (bubbles[i].activeSelf && Engine.Time.Time >= shownUntil[i]) bubbles[i].SetActive(false);
    }
}
