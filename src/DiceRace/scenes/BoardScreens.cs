/*
 * Builds the board's pause, notice and game-over interface in code and wires its buttons to the
 * components that act on them. Build puts the pause button and the no-move notice on the given
 * canvas, and the pause screen and game-over panel on a separate one of order 10. Pause,
 * BoardNotice, RestartQuestion and FinishingOrder receive the objects they work on through fields
 * set here. Box, Title and Buttons give the three dialogs one layout, with y growing downwards:
 * titles hang from the top edge and buttons stand on the bottom one.
 */
using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Scenes;

/// The pause button and pause screen (with the rules and the sound level), and the game-over panel
/// with restart and back to the menu.
public static class BoardScreens
{
    /// Board cells between the board's centre and the middle of the no-move notice.
    public const float NoticeRise = 4;

    public static void Build(GameObject canvas, Hue[] playing)
    {
        // Pause lives on an object of its own, outside the screen it is given below, so hiding
        // that screen leaves the component's object active.
        var pauseObject = new GameObject("Pause");
        var pause = pauseObject.AddComponent<Pause>();
        // Back to the menu goes through an interstitial, as every way back to the menu does.
        var backToMenu = new GameObject("MainMenu").AddComponent<UI.MainMenu>();

        var pauseButton = UiFactory.Button("PauseButton", canvas.transform, "II", Theme.SurfaceRaised, Theme.Text, 26, 28);
        // Centres the button 100 units above the board's top edge; being 56 high, it ends 72 units
        // short of the board.
        pauseButton.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56),
            new Vector2(0, -BoardGeometry.HalfBoard * BoardControls.UnitsPerCell - 100));
        pauseButton.onClick.AddListener(pause.onPause);

        // "No move — Red's turn" across the board above its centre, before the turn passes: never
        // over the die in the centre, which shows the face that gave no move until the turn passes.
        var notice = UiFactory.Panel("Notice", canvas.transform, Theme.Surface.WithAlpha(0.94f), 16);
        var noticeImage = notice.GetComponent<Image>()!;
        // Clicks pass through the notice to whatever it covers while it shows.
        noticeImage.raycastTarget = false;
        noticeImage.outlineColor = Theme.Accent;
        noticeImage.outlineWidth = 3;
        notice.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(440, 70), new Vector2(0, -NoticeRise * BoardControls.UnitsPerCell));
        var noticeText = UiFactory.Label("NoticeText", notice.transform, "", 30, Theme.Text, TextAlign.Center, true);
        noticeText.gameObject.Rect().Stretch();
        // Added to the canvas and not to the notice, so it stays on an active object while the
        // panel is hidden.
        var shows = canvas.AddComponent<BoardNotice>();
        (shows.panel, shows.label) = (notice, noticeText);
        notice.SetActive(false);

        // The pause screen sits on a canvas of its own above everything else.
        var overlay = UiFactory.Canvas("Overlay", 10);
        var screen = UiFactory.Element("PauseScreen", overlay.transform);
        screen.Rect().Stretch();
        var dim = UiFactory.Panel("PausePanel", screen.transform, new Engine.Graphics.Color(0.03f, 0.04f, 0.08f, 0.82f));
        dim.Rect().Stretch();
        pause.ps = screen;
        pause.panel = dim.GetComponent<Image>();
        // The added AutoMoveRow.Height + 10 makes room for that row and the gap under it.
        var box = Box(screen.transform, "PauseBox", 496 + AutoMoveRow.Height + 10);
        Title(box, "Paused");
        var resume = screen.AddComponent<Resume>();
        var rules = screen.AddComponent<ScnMgm>();
        rules.can = RulesScreen.Build(RulesScreen.Text);
        // Made before the menu's buttons because its Ask is one of their click actions; it takes
        // the box so the question can stand in for it.
        var restart = RestartQuestion(screen, box);
        var list = Buttons(box, ("Resume", Theme.Accent, Theme.AccentText, resume.onResume),
            ("Restart", Theme.SurfaceRaised, Theme.Text, restart.Ask),
            ("How to play", Theme.SurfaceRaised, Theme.Text, rules.onklik),
            ("Back to menu", Theme.SurfaceRaised, Theme.Text, backToMenu.ShowInterstitialAd));
        var sound = SoundRow.Build(box.transform);
        sound.Rect().Place(new Vector2(0.5f, 1), new Vector2(SoundRow.Width, SoundRow.Height), new Vector2(0, -22), new Vector2(0.5f, 1));
        var autoMove = AutoMoveRow.Build(box.transform);
        autoMove.Rect().Place(new Vector2(0.5f, 1), new Vector2(SoundRow.Width, AutoMoveRow.Height), new Vector2(0, -22 - SoundRow.Height - 10), new Vector2(0.5f, 1));
        // Buttons stood the list 22 units above the box's bottom, where the sound row now is, so
        // it moves up over both rows. Counting upwards: a margin of 22, the sound row, a gap of
        // 10, the auto-move row, a gap of 14 (24 - 10), then four buttons of 74 each, 296 in all.
        // A fifth button would need the 4 here and the box's height changed too.
        list.Rect().Place(new Vector2(0.5f, 1), new Vector2(320, 4 * 74), new Vector2(0, -22 - SoundRow.Height - AutoMoveRow.Height - 24), new Vector2(0.5f, 1));
        screen.SetActive(false);

        var over = UiFactory.Element("GameOverPanel", overlay.transform);
        over.Rect().Stretch();
        UiFactory.Panel("Shade", over.transform, new Engine.Graphics.Color(0.03f, 0.04f, 0.08f, 0.75f)).Rect().Stretch();
        var card = Box(over.transform, "GameOverBox", 470);
        Title(card, "Game over");
        var places = UiFactory.Label("Places", card.transform, "", 30, Theme.Text, TextAlign.Center, true);
        // The places end 266 units below the card's top (96 + 170) and the two buttons start at
        // 300 (470 - 22 - 2 * 74), leaving 34 between them.
        places.gameObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(380, 170), new Vector2(0, 96), new Vector2(0.5f, 0));
        over.AddComponent<FinishingOrder>().label = places;
        Buttons(card, ("Play again", Theme.Accent, Theme.AccentText, over.AddComponent<Restart1>().onClick),
            ("Back to menu", Theme.SurfaceRaised, Theme.Text, backToMenu.ShowInterstitialAd));
        BoardClips.Reveal(over, "GameOverPanel");
    }

    /// "Restart?" in place of the pause menu, with the way back to it.
    private static RestartQuestion RestartQuestion(GameObject screen, GameObject menu)
    {
        var ask = screen.AddComponent<RestartQuestion>();
        var box = Box(screen.transform, "RestartBox", 360);
        Title(box, "Restart?");
        var why = UiFactory.Label("RestartWhy", box.transform, "This game ends here and a new one starts from the beginning.", 24, Theme.Text, TextAlign.Center);
        // Ends at 180 (96 + 84), just above the buttons, which start at 190 (360 - 22 - 2 * 74);
        // longer text needs a taller box.
        why.gameObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(360, 84), new Vector2(0, 96), new Vector2(0.5f, 0));
        Buttons(box, ("Yes, restart", Theme.Accent, Theme.AccentText, screen.AddComponent<Restart>().onRes),
            ("Keep playing", Theme.SurfaceRaised, Theme.Text, ask.Cancel));
        (ask.question, ask.menu) = (box, menu);
        // Hidden separately from the screen, so that opening the pause screen shows the menu and
        // not the question.
        box.SetActive(false);
        return ask;
    }

    private static GameObject Box(Transform parent, string name, float height) => DialogBox.Build(parent, name, new Vector2(420, height));

    private static void Title(GameObject box, string text)
    {
        var t = UiFactory.Label("Title", box.transform, text, 44, Theme.Accent, TextAlign.Center, true);
        t.gameObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(380, 60), new Vector2(0, 24), new Vector2(0.5f, 0));
    }

    /// <summary>
    /// Stacks one button per tuple in the order given and returns the list, so that a caller with
    /// more rows under it can move it. Each button takes 74 units, 62 of height and 12 of spacing,
    /// so the two constants below and this 74 must change together.
    /// </summary>
    private static GameObject Buttons(GameObject box, params (string caption, Engine.Graphics.Color fill, Engine.Graphics.Color text, Action click)[] buttons)
    {
        var list = UiFactory.Element("Buttons", box.transform);
        list.Rect().Place(new Vector2(0.5f, 1), new Vector2(320, buttons.Length * 74), new Vector2(0, -22), new Vector2(0.5f, 1));
        var group = list.AddComponent<LayoutGroup>();
        group.spacing = 12;
        foreach (var (caption, fill, text, click) in buttons)
        {
            var b = UiFactory.Button(caption, list.transform, caption, fill, text, 26);
            b.gameObject.Rect().sizeDelta = new Vector2(320, 62);
            b.onClick.AddListener(click);
        }
        return list;
    }
}
