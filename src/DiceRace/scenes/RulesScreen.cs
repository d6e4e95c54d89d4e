/*
 * Holds two versions of the rules text and builds the hidden screen that shows whichever one the
 * caller passes to Build. Build runs first, because OpenButton needs the screen object it returns
 * to wire a button to it. Closing has two ways in, the Back button and CloseIfOpen, and both end
 * in the same Rmv call on the RemoveWindow component that sits on the screen itself. No field
 * keeps the built screen: CloseIfOpen finds it again by its object name.
 */
using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Turns;

namespace DiceRace.Scenes;

/// "How to play": the rules on one screen, above everything else, opened from the offline start and
/// pause screens and from the online match, and closed with its Back button or Esc.
public static class RulesScreen
{
    /// <summary>
    /// Build gives the screen this name and CloseIfOpen searches for it, so both must keep using
    /// this constant or Esc stops finding the screen.
    /// </summary>
    public const string Name = "RulesScreen";

    /// <summary>
    /// Opens colour then bold; End closes them in the reverse order, so each heading needs both.
    /// </summary>
    private const string Heading = "<color=#FFC43D><b>";
    private const string End = "</b></color>";

    /// <summary>
    /// The seconds, counts and distances here are plain words, not read from the game's settings: a
    /// changed rule needs its sentence changed by hand, here and in OnlineText.
    /// </summary>
    public static readonly string Text = string.Join("\n\n",
        $"{Heading}Your turn{End}\nWhen your panel lights up, press its ROLL (or Space), then tap one of your pieces that pulses. " +
            "You have 15 seconds: near the end a piece moves by itself, and at 0 the turn passes.",
        YardRule, StarRule, CaptureRule,
        $"{Heading}Bombs{End}\nStop on a bomb cell to collect one. With 3/3, press the bomb in your turn: " +
            "every opposing piece on an ordinary cell goes back to its yard.",
        $"{Heading}Teleports{End}\nStop on a teleport cell to collect one (1/1). Press it, then tap a lit " +
            "piece to jump it 10 cells ahead.",
        $"{Heading}Home{End}\nYour pieces end in your colour's lane to the centre, and need the exact count " +
            "for the last cell. Bringing a piece home gives another roll. The game ends when all colours but one are home.");

    /// The same game online, where the match's own clock and power-ups differ.
    public static readonly string OnlineText = string.Join("\n\n",
        $"{Heading}Your turn{End}\nWhen your panel lights up and the title says it is your turn, press the die in the board's centre (or Space), then tap " +
            "one of your pieces that pulses. You have 30 seconds; at 0 the turn passes, and a third missed turn " +
            "takes you out of the match.",
        YardRule, StarRule, CaptureRule,
        $"{Heading}Bombs{End}\nStop on a bomb cell to collect one. With 3/3, press the bomb instead of rolling: " +
            "every opposing piece not on a star or its own start cell goes back to its yard, pairs too. That is your turn.",
        $"{Heading}Teleports{End}\nStop on a teleport cell to collect one (1/1). Press it instead of rolling, " +
            "then tap a lit piece to jump it 10 cells ahead. The jump uses your whole turn: no roll, and no " +
            "extra roll even when it captures.",
        $"{Heading}Home{End}\nYour pieces end in your colour's lane to the centre, and need the exact count " +
            "for the last cell. The first player with all four pieces home wins, and takes the pot in a match with a stake.");

    /// <summary>
    /// Being constants, the three shared rules can stand below the texts that join them. As static
    /// readonly fields they would still be null when Text is initialised, and string.Join would put
    /// in nothing for them.
    /// </summary>
    private const string YardRule = $"{Heading}Leaving the yard{End}\nOnly a six brings a piece out onto your start cell. " +
        "A six always gives you another roll.";
    private const string StarRule = $"{Heading}Stars{End}\nStart cells and star cells are safe: no piece standing there can be captured.";
    /// <summary>
    /// OnlineText narrows this rule twice: a bomb also sends pairs back, and a capture made by a
    /// teleport jump gives no extra roll.
    /// </summary>
    private const string CaptureRule = $"{Heading}Captures and pairs{End}\nLand on a lone opposing piece on an ordinary cell to send it " +
        "back to its yard, and roll again. Two of your pieces on one cell make a pair that cannot be captured.";

    /// Builds the screen with these rules, hidden; returns it for the buttons that open it.
    public static GameObject Build(string text)
    {
        var canvas = UiFactory.Canvas("RulesCanvas", 20);
        var screen = UiFactory.Element(Name, canvas.transform);
        screen.Rect().Stretch();
        UiFactory.Panel("RulesShade", screen.transform, new Engine.Graphics.Color(0.03f, 0.04f, 0.08f, 0.9f)).Rect().Stretch();
        var box = DialogBox.Build(screen.transform, "RulesBox", new Vector2(572, 960));
        var title = UiFactory.Label("RulesTitle", box.transform, "How to play", 40, Theme.Accent, TextAlign.Center, true);
        title.gameObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(520, 56), new Vector2(0, 16), new Vector2(0.5f, 0));
        var body = UiFactory.Label("RulesText", box.transform, text, 19, Theme.Text, TextAlign.TopLeft);
        body.lineSpacing = 1.2f;
        body.shrinkToFit = true;
        // The insets keep the text clear of its neighbours: the title ends at 16 + 56 = 72, under
        // the 84 left above, and the button takes 22 + 62 = 84 of the 100 left below. Moving or
        // resizing either one means changing these too.
        body.gameObject.Rect().Stretch(28, 84, 28, 100);
        var back = UiFactory.Button("RulesBack", box.transform, "Back", Theme.Accent, Theme.AccentText, 26);
        back.gameObject.Rect().Place(new Vector2(0.5f, 1), new Vector2(300, 62), new Vector2(0, -22), new Vector2(0.5f, 1));
        var close = screen.AddComponent<RemoveWindow>();
        close.toRemove = screen;
        back.onClick.AddListener(close.Rmv);
        // Only the screen is switched off, not its canvas, so showing it again takes just this one
        // object.
        screen.SetActive(false);
        return screen;
    }

    /// The button that opens the screen.
    public static Button OpenButton(Transform parent, GameObject screen, Vector2 size)
    {
        var b = UiFactory.Button("How to play", parent, "How to play", Theme.SurfaceRaised, Theme.Text, 24);
        b.gameObject.Rect().sizeDelta = size;
        // The opener lives on the button, which stays active while the screen is hidden.
        var open = b.gameObject.AddComponent<ScnMgm>();
        open.can = screen;
        b.onClick.AddListener(open.onklik);
        return b;
    }

    /// Esc on a screen that can show the rules closes them first.
    public static bool CloseIfOpen()
    {
        // The answer rests on what Find returns, as no active flag is read here; true tells the
        // caller that this call closed the rules.
        if (GameObject.Find(Name)?.GetComponent<RemoveWindow>() is not { } close) return false;
        close.Rmv();
        return true;
    }
}
