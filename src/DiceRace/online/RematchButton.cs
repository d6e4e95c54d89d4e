/*
 * Carries one rematch request from press to answer: Press disables the button and calls the rooms
 * service, which can report a failure through OnRematchFailed because the component registers as a
 * callback target while it exists.
 */
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using announcementHandler;

namespace DiceRace.Online;

/// The end screen's "Rematch": asks the server for the rematch room; the menu then shows that room.
public sealed class RematchButton : Behaviour, IMatchmakingCallbacks
{
    public Button? button;
    public TextLabel? caption;

    protected override void OnCreate() => Engine.Rooms.AddCallbackTarget(this);

    protected override void OnDestroyed() => Engine.Rooms.RemoveCallbackTarget(this);

    public void Press()
    {
        // Press clears interactable itself, so a second tap before the answer stops here and sends
        // no second request.
        if (!Engine.Rooms.InRoom || button == null || !button.interactable) return;
        button.interactable = false;
        if (caption != null) caption.text = "Waiting…";
        Engine.Rooms.Rematch();
    }

    public void OnRematchFailed(string code, string message)
    {
        if (caption != null) caption.text = "Rematch closed";
        AnnouncementHandler.Announce(RichText.Escape(message), 3, PlayerHandler.Lost);
    }
}
