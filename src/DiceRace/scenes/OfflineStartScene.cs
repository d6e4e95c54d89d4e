/*
 * Builds the offline setup screen around state that lives in local variables: the player count and
 * one seat per colour, where null means a person. Saved names and seats are read from the settings
 * into four rows, one per colour. Choose shows the rows of the chosen board and moves the actions
 * up or down to follow them. Seat buttons change the shared seat array, and Start writes it to the
 * settings before it opens the board for the chosen count.
 */
using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;
using DiceRace.Rules.Computer;
using DiceRace.UI;

namespace DiceRace.Scenes;

/// The offline start: how many play, a name per playing colour, the rules, the sound level and
/// the way back.
public static class OfflineStartScene
{
    /// <summary>
    /// A row is 56 high, so a pitch of 70 leaves 14 between rows.
    /// </summary>
    private const float RowsTop = 300, RowPitch = 70, RowWidth = 460, SeatWidth = 150;

    public static void Build(GameEngine engine)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>().backgroundColor = Theme.Background;
        var audio = new GameObject("AudioMenu").AddComponent<AudioMenu>();
        audio.ButtonTap = new Sound { name = "Tap", clip = SoundBank.Create("Tap") };
        audio.Music = new Sound { name = "MenuMusic", clip = SoundBank.Create("MenuMusic") };

        var canvas = UiFactory.Canvas("Canvas");
        var title = UiFactory.Label("Title", canvas.transform, "Offline game", 50, Theme.Accent, TextAlign.Center, true);
        title.gameObject.Rect().Place(new Vector2(0.5f, 0.08f), new Vector2(540, 70));
        var line = UiFactory.Label("Text", canvas.transform, "How many play, their names, who plays each.", 22, Theme.TextMuted);
        line.gameObject.Rect().Place(new Vector2(0.5f, 0.15f), new Vector2(520, 40));

        var names = canvas.AddComponent<NameSelector>();
        // The three arrays share one index, the colour's place in Hue.All. Choose finds a row by
        // the colour's ID less one, so that order and the IDs must agree.
        var fields = new TextInput[4];
        var rows = new GameObject[4];
        var seats = new ComputerLevel?[4];
        for (var k = 0; k < 4; k++)
        {
            var hue = Hue.All[k];
            var row = UiFactory.Element($"Row{hue.FinisherWord}", canvas.transform);
            var swatch = UiFactory.Panel($"Swatch{hue.FinisherWord}", row.transform, OfflineArt.Hues[k], 12);
            BoardControls.At(swatch, 0, 0, 44, 56);
            // An empty field plays under the colour's own name.
            var field = UiFactory.Input($"Name{hue.FinisherWord}", row.transform, hue.FinisherWord, Theme.Surface, Theme.Text, 24);
            // The field gets what the swatch and seat button leave: 460 - 56 - 150 - 10 = 244. It
            // ends at 300 and the seat button starts at 310.
            BoardControls.At(field.gameObject, 56, 0, RowWidth - 56 - SeatWidth - 10, 56);
            // With no saved name the field stays empty and its placeholder, the colour's name,
            // shows.
            field.text = engine.Settings.GetString(hue.Key, "");
            (fields[k], rows[k]) = (field, row);
            // Null stands for a person and a level for the computer, here and in the seat button.
            seats[k] = OfflineSeats.LevelOf(engine.Settings, hue);
            SeatButton(row, hue, field, seats, k, audio);
        }
        (names.blueText, names.redText, names.greenText, names.yellowText) = (fields[0], fields[1], fields[2], fields[3]);

        // How many play first: only the colours of that board get a name field.
        var select = canvas.AddComponent<SelectScene>();
        var count = UiFactory.Element("Players", canvas.transform);
        count.Rect().Place(new Vector2(0.5f, 0.2f), new Vector2(400, 70), pivotAt: new Vector2(0.5f, 0));
        var choices = new Button[3];
        // Captured by both Choose and the Start listener, so Start uses the latest choice.
        var players = 2;
        // Created before Choose because Choose moves it. Its buttons are added further down.
        var list = UiFactory.Element("Actions", canvas.transform);
        // Records the count, recolours the three buttons and lays out the rows again. With two
        // colours playing, their rows stand at 300 and 370 and the actions at 300 + 2 * 70 + 18 =
        // 458.
        void Choose(int n)
        {
            players = n;
            for (var k = 0; k < 3; k++)
            {
                // Buttons 0, 1 and 2 stand for 2, 3 and 4 players.
                var chosen = k + 2 == n;
                choices[k].targetGraphic!.color = chosen ? Theme.Accent : Theme.SurfaceRaised;
                choices[k].gameObject.GetComponentInChildren<TextLabel>()!.color = chosen ? Theme.AccentText : Theme.Text;
            }
            var playing = OfflineBoards.Colours(n);
            // All rows are hidden first, so that going from four players to two leaves no row of
            // the larger board showing.
            foreach (var row in rows) row.SetActive(false);
            for (var k = 0; k < playing.Length; k++)
            {
                // IDs start at 1 and the array at 0. The row's position comes from k, not from the
                // ID, so the visible rows close up without gaps.
                var row = rows[playing[k].ID - 1];
                row.SetActive(true);
                row.Rect().Place(new Vector2(0.5f, 0), new Vector2(RowWidth, 56), new Vector2(0, RowsTop + k * RowPitch), new Vector2(0.5f, 0));
            }
            // The actions follow the last name field, leaving no empty band above Start.
            list.Rect().Place(new Vector2(0.5f, 0), new Vector2(SoundRow.Width, 400), new Vector2(0, RowsTop + playing.Length * RowPitch + 18), new Vector2(0.5f, 0));
        }
        for (var k = 0; k < 3; k++)
        {
            // Declared inside the loop, so each listener keeps its own count. Using k there would
            // give all three buttons the value left after the loop.
            var n = k + 2;
            var b = UiFactory.Button($"{n} players", count.transform, $"{n} players", Theme.SurfaceRaised, Theme.Text, 24);
            // Three buttons of 128 at steps of 136 end at 272 + 128 = 400, exactly the width of
            // their parent.
            BoardControls.At(b.gameObject, k * 136, 0, 128, 64);
            b.onClick.AddListener(() => { audio.Play(); Choose(n); });
            choices[k] = b;
        }

        var group = list.AddComponent<LayoutGroup>();
        group.spacing = 14;
        var play = UiFactory.Button("Start", list.transform, "Start", Theme.Accent, Theme.AccentText, 30);
        play.gameObject.Rect().sizeDelta = new Vector2(SoundRow.Width, 72);
        play.onClick.AddListener(() =>
        {
            audio.Play();
            names.Back2();
            // Seat choices exist only in the array until this point, so they must be saved before
            // the next line starts the game. All four colours are written, including those not on
            // the chosen board.
            for (var k = 0; k < 4; k++) OfflineSeats.Set(engine.Settings, Hue.All[k], seats[k]);
            (players switch { 2 => (Action)select.TwoPlayers, 3 => select.ThreePlayers, _ => select.FourPlayers })();
        });
        var rules = RulesScreen.Build(RulesScreen.Text);
        RulesScreen.OpenButton(list.transform, rules, new Vector2(SoundRow.Width, 60));
        SoundRow.Build(list.transform);
        AutoMoveRow.Build(list.transform);
        var back = UiFactory.Button("Back to menu", list.transform, "Back to menu", Theme.Surface, Theme.TextMuted, 24);
        back.gameObject.Rect().sizeDelta = new Vector2(SoundRow.Width, 60);
        // Through an interstitial, as every way back to the menu goes; its "Button" sound is the
        // scene's own sound list. Esc goes back too.
        var backToMenu = new GameObject("MainMenu").AddComponent<UI.MainMenu>();
        back.onClick.AddListener(backToMenu.ShowInterstitialAd);
        // Esc closes the rules if they are open and does nothing more. Otherwise it clicks the
        // back button, so both ways out run the same listener.
        canvas.AddComponent<EscapeKey>().onEscape = () => { if (!RulesScreen.CloseIfOpen()) back.Click(); };
        // Must come after the loop that fills the choices, because Choose reads all three buttons.
        Choose(2);
        new GameObject("Sounds").AddComponent<UI.AudioManager>().sounds = [new UI.Sound { name = "Button", clip = SoundBank.Create("Button") }];
    }

    /// Who plays the colour: a tap goes Person, then the computer's levels from Easy up, then back.
    /// A name left empty or still the computer's own follows the choice.
    private static void SeatButton(GameObject row, Hue hue, TextInput field, ComputerLevel?[] seats, int k, AudioMenu audio)
    {
        var button = UiFactory.Button($"Seat{hue.FinisherWord}", row.transform, "", Theme.SurfaceRaised, Theme.Text, 18);
        BoardControls.At(button.gameObject, RowWidth - SeatWidth, 0, SeatWidth, 56);
        var caption = button.gameObject.GetComponentInChildren<TextLabel>()!;
        // Reads the array on each call, so the caption follows the seat after a tap.
        void Show() => caption.text = seats[k] is { } level ? $"Computer\n{level}" : "Person";
        button.onClick.AddListener(() =>
        {
            audio.Play();
            // Kept because the next steps overwrite the seat, while the name check below needs the
            // level that was there before the tap.
            var before = seats[k];
            var levels = ComputerLevels.All;
            // Person goes to the first level, a level to the next in the list, and the last level
            // back to null. This uses the level's numeric value as its index, so the enum values
            // must match the list's order from 0.
            seats[k] = before is not { } was ? levels[0] : (int)was + 1 < levels.Count ? levels[(int)was + 1] : null;
            // A name the player typed is kept. An empty field or the old level's name becomes the
            // new level's name, or empty again for a person.
            if (field.text.Length == 0 || (before is { } b && field.text == b.SeatName()))
                field.text = seats[k]?.SeatName() ?? "";
            Show();
        });
        // The button was made without a caption, so this first call shows the seat restored from
        // the settings.
        Show();
    }
}
