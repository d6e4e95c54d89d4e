/*
 * Builds a simple page from its arguments: a heading, a line of text and a column with one button
 * per link. Clicking a button loads the scene named in its pair. No links at all gives a page with
 * text only.
 */
using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Scenes;

/// A title, a line of text and buttons that change scene: the stand-in for scenes still to be built.
public static class PlaceholderScene
{
    public static void Build(string title, string text, params (string caption, string scene)[] links)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>().backgroundColor = Theme.Background;
        var canvas = UiFactory.Canvas("Canvas");
        var heading = UiFactory.Label("Title", canvas.transform, title, 52, Theme.Accent, TextAlign.Center, true);
        heading.gameObject.Rect().Place(new Vector2(0.5f, 0.18f), new Vector2(540, 80));
        var line = UiFactory.Label("Text", canvas.transform, text, 24, Theme.TextMuted);
        line.gameObject.Rect().Place(new Vector2(0.5f, 0.27f), new Vector2(520, 70));
        var list = UiFactory.Element("Links", canvas.transform);
        // The list hangs by its top centre, so buttons fill downward from 36% of the height. Each
        // takes 68 and a gap of 18, so seven fit in the 600: 7 * 68 + 6 * 18 = 584.
        list.Rect().Place(new Vector2(0.5f, 0.36f), new Vector2(360, 600), pivotAt: new Vector2(0.5f, 0));
        var group = list.AddComponent<LayoutGroup>();
        group.spacing = 18;
        foreach (var (caption, scene) in links)
        {
            // The caption is also the object's name, so changing the wording changes the name that
            // a lookup would need.
            var b = UiFactory.Button(caption, list.transform, caption, Theme.SurfaceRaised, Theme.Text, 26);
            b.gameObject.Rect().sizeDelta = new Vector2(360, 68);
            var target = scene;
            b.onClick.AddListener(() => GameEngine.Current.Scenes.Load(target));
        }
    }
}
