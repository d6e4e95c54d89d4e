using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;
using DiceRace.UI;

namespace DiceRace.Scenes;

/// The offline start: a name per colour, the choice of 2, 3 or 4 players, and the way back.
public static class OfflineStartScene
{
    public static void Build(Engine.Engine engine)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>().backgroundColor = Theme.Background;
        var audio = new GameObject("AudioMenu").AddComponent<AudioMenu>();
        audio.ButtonTap = new Sound { name = "Tap", clip = SoundBank.Create("Tap") };
        audio.Music = new Sound { name = "MenuMusic", clip = SoundBank.Create("MenuMusic") };

        var canvas = UiFactory.Canvas("Canvas");
        var title = UiFactory.Label("Title", canvas.transform, "Offline game", 50, Theme.Accent, TextAlign.Center, true);
        title.gameObject.Rect().Place(new Vector2(0.5f, 0.08f), new Vector2(540, 70));
        var line = UiFactory.Label("Text", canvas.transform, "Names of the players, then how many play.", 22, Theme.TextMuted);
        line.gameObject.Rect().Place(new Vector2(0.5f, 0.15f), new Vector2(520, 40));

        var names = canvas.AddComponent<NameSelector>();
        var fields = new TextInput[4];
        for (var k = 0; k < 4; k++)
        {
            var hue = Hue.All[k];
            var swatch = UiFactory.Panel($"Swatch{hue.FinisherWord}", canvas.transform, OfflineArt.Hues[k], 12);
            swatch.Rect().Place(new Vector2(0.5f, 0.21f), new Vector2(44, 56), new Vector2(-190, k * 72), new Vector2(0.5f, 0));
            var field = UiFactory.Input($"Name{hue.FinisherWord}", canvas.transform, hue.FinisherWord, Theme.Surface, Theme.Text, 24);
            field.gameObject.Rect().Place(new Vector2(0.5f, 0.21f), new Vector2(340, 56), new Vector2(30, k * 72), new Vector2(0.5f, 0));
            field.text = engine.Settings.GetString(hue.Key, "");
            fields[k] = field;
        }
        (names.blueText, names.redText, names.greenText, names.yellowText) = (fields[0], fields[1], fields[2], fields[3]);

        var select = canvas.AddComponent<SelectScene>();
        var list = UiFactory.Element("Players", canvas.transform);
        list.Rect().Place(new Vector2(0.5f, 0.52f), new Vector2(360, 400), pivotAt: new Vector2(0.5f, 0));
        var group = list.AddComponent<LayoutGroup>();
        group.spacing = 16;
        Choice(list, "2 players", names, select.TwoPlayers, audio);
        Choice(list, "3 players", names, select.ThreePlayers, audio);
        Choice(list, "4 players", names, select.FourPlayers, audio);
        var back = UiFactory.Button("Back to menu", list.transform, "Back to menu", Theme.Surface, Theme.TextMuted, 24);
        back.gameObject.Rect().sizeDelta = new Vector2(360, 60);
        // Through an interstitial, as every way back to the menu goes; its "Button" sound is the
        // scene's own sound list.
        back.onClick.AddListener(new GameObject("MainMenu").AddComponent<UI.MainMenu>().ShowInterstitialAd);
        new GameObject("Sounds").AddComponent<UI.AudioManager>().sounds = [new UI.Sound { name = "Button", clip = SoundBank.Create("Button") }];
    }

    private static void Choice(GameObject list, string caption, NameSelector names, Action open, AudioMenu audio)
    {
        var b = UiFactory.Button(caption, list.transform, caption, Theme.Accent, Theme.AccentText, 28);
        b.gameObject.Rect().sizeDelta = new Vector2(360, 70);
        b.onClick.AddListener(() =>
        {
            audio.Play();
            names.Back2();
            open();
        });
    }
}
