/*
 * Builds the quick chat's controls and hands them to one MatchChat component, which does the
 * sending. Build makes that component, its hidden menu, one hidden bubble per seat and the button
 * that toggles the menu. Each menu button sends only a number: phrases count from 0 and emotes
 * carry on after the last phrase. The order of QuickChat's two lists therefore decides what a
 * number means.
 */
using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Online;
using DiceRace.Rules.Chat;

namespace DiceRace.Scenes;

/// The quick chat of a match: its button, its menu of fixed messages and the bubbles by the names.
internal static class ChatScreen
{
    private const float BoxWidth = 460, Gap = 8;

    /// Returns the button, placed under the rules button; the caller lays it out with the others.
    public static Button Build(Transform column, Transform overlay, PlayerHandler h, SeatPanel[] seats)
    {
        var chat = new GameObject("MatchChat").AddComponent<MatchChat>();
        chat.handler = h;
        chat.menu = Menu(overlay, chat);
        chat.bubbles = new GameObject[seats.Length];
        chat.bubbleTexts = new TextLabel[seats.Length];
        // Both bubble arrays run parallel to seats: index t must mean the same seat in all three.
        for (var t = 0; t < seats.Length; t++)
        {
            // Toward the board from the name: under the top seats, over the bottom ones.
            var bubble = UiFactory.Panel("ChatBubble", seats[t].transform, Theme.SurfaceRaised, 14);
            var img = bubble.GetComponent<Image>()!;
            (img.raycastTarget, img.outlineColor, img.outlineWidth) = (false, seats[t].hue, 3);
            // The first two seats get the bubble 4 units below their panel; for the others it runs
            // from -48 to -4, ending 4 units above it.
            BoardControls.At(bubble, GameScreens.SeatHeight, t < 2 ? GameScreens.SeatHeight + 4 : -48, 220, 44);
            var text = UiFactory.Label("Text", bubble.transform, "", 20, Theme.Text, TextAlign.Center, true);
            text.shrinkToFit = true;
            text.wrap = false;
            text.gameObject.Rect().Stretch(8, 2, 8, 2);
            bubble.SetActive(false);
            (chat.bubbles[t], chat.bubbleTexts[t]) = (bubble, text);
        }
        var button = UiFactory.Button(Online.PlayerHandler.ChatButton, column, "Chat", Theme.SurfaceRaised, Theme.Text, 20, 12);
        BoardControls.At(button.gameObject, 10, 54, 80, 38);
        button.onClick.AddListener(() => chat.menu!.SetActive(!chat.menu.activeSelf));
        return button;
    }

    private static GameObject Menu(Transform overlay, MatchChat chat)
    {
        var screen = UiFactory.Panel("ChatMenu", overlay, new Color(0.03f, 0.04f, 0.08f, 0.5f));
        screen.Rect().Stretch();
        // Whole pairs only, so the number of phrases must be even: a seventh would open a fourth
        // row that the height and the emotes' position leave out.
        var rows = QuickChat.Phrases.Count / 2;
        // Margin, phrase rows, emotes, gap, Close button, margin. Three rows give 24 + 180 + 64 +
        // 8 + 62 + 24 = 362.
        var height = 24 + rows * (52 + Gap) + 64 + Gap + 62 + 24;
        var box = DialogBox.Build(screen.transform, "Box", new Vector2(BoxWidth, height));
        var half = (BoxWidth - 48 - Gap) / 2;
        for (var i = 0; i < QuickChat.Phrases.Count; i++)
        {
            // A for loop's variable is shared by the lambdas made in it; without this copy each
            // button would send the final value of i.
            var message = i;
            var b = UiFactory.Button($"Phrase{i}", box.transform, QuickChat.Phrases[i], Theme.SurfaceRaised, Theme.Text, 22);
            // Fills left to right, then down: phrase 3 is in column 1, row 1, at x = 24 + 210 =
            // 234 and y = 24 + 60 = 84.
            BoardControls.At(b.gameObject, 24 + i % 2 * (half + Gap), 24 + i / 2 * (52 + Gap), half, 52);
            b.onClick.AddListener(() => chat.Send(message));
        }
        var emoteTop = 24 + rows * (52 + Gap);
        // Shares the inner width of 412 equally after taking out the gaps; five emotes, for
        // example, would get (412 - 32) / 5 = 76 each.
        var side = (BoxWidth - 48 - Gap * (QuickChat.Emotes.Count - 1)) / QuickChat.Emotes.Count;
        for (var i = 0; i < QuickChat.Emotes.Count; i++)
        {
            var message = QuickChat.Phrases.Count + i;
            var b = UiFactory.Button($"Emote{i}", box.transform, QuickChat.Emotes[i], Theme.SurfaceRaised, Theme.Accent, 34);
            BoardControls.At(b.gameObject, 24 + i * (side + Gap), emoteTop, side, 64);
            b.onClick.AddListener(() => chat.Send(message));
        }
        var close = UiFactory.Button("CloseChat", box.transform, "Close", Theme.Accent, Theme.AccentText, 24);
        BoardControls.At(close.gameObject, (BoxWidth - 200) / 2, emoteTop + 64 + Gap, 200, 62);
        close.onClick.AddListener(() => screen.SetActive(false));
        screen.SetActive(false);
        return screen;
    }
}
