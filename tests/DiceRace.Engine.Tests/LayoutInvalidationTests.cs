/*
 * Checks that skipped layout work is picked up again when something it depends on changes. For
 * each change, one engine settles first and is then changed, while a second gets the same change
 * before its first frame; their screen rectangles must agree. The other tests cover tap targets,
 * clicking a button beneath a cover before and after a change, with no frame stepped by the test
 * in between.
 */
using System.Numerics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Platform;
using DiceRace.Engine.UI;

namespace DiceRace.Engine.Tests;

/// Layout is skipped while nothing it reads has changed: every change that moves something must
/// still move it on the next frame, exactly as a scene built with the change from the start.
public class LayoutInvalidationTests
{
    /// <summary>
    /// Handles to the parts of the scene that the changes act on, including the screen, whose size
    /// is itself an input to layout.
    /// </summary>
    public sealed class Board
    {
        public required HeadlessPlatform Screen;
        public required Canvas Canvas;
        public required GameObject Column, Side, Badge, Toast;
        public required LayoutGroup Stack;
    }

    /// <summary>
    /// Runs once in each of the two engines a test compares, so it must build the same scene both
    /// times: any difference in names, order or sizes would look like a layout error.
    /// </summary>
    private static Board Build(TestEngine t)
    {
        Board? b = null;
        t.WithScenes(("ui", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            var column = UiFactory.Element("Column", canvas.transform);
            column.Rect().Place(new Vector2(0, 0), new Vector2(300, 500), new Vector2(20, 20), Vector2.Zero);
            var stack = column.AddComponent<LayoutGroup>();
            stack.spacing = 10;
            // The heights differ so that a reordered, missing or extra row changes where the
            // others land.
            foreach (var h in new[] { 40f, 60f, 20f })
                UiFactory.Element($"row{h}", column.transform).Rect().sizeDelta = new Vector2(50, h);
            var side = UiFactory.Element("Side", canvas.transform);
            side.Rect().Place(new Vector2(1, 0.5f), new Vector2(120, 200));
            var badge = UiFactory.Panel("Badge", side.transform, Color.white);
            badge.Rect().Place(new Vector2(0.5f, 0), new Vector2(40, 40));
            // A second canvas: a change in one must not leave the other's layout behind.
            var overlay = UiFactory.Canvas("Overlay", 10);
            var toast = UiFactory.Panel("Toast", overlay.transform, Color.white);
            toast.Rect().Place(new Vector2(0.5f, 0), new Vector2(200, 50), new Vector2(0, 30));
            b = new Board
            {
                Screen = t.Runner.Platform, Canvas = canvas.GetRequired<Canvas>(),
                Column = column, Side = side, Badge = badge, Toast = toast, Stack = stack,
            };
        }));
        return b!;
    }

    /// <summary>
    /// Looks the row up by its current position among the siblings, so the same index can mean
    /// another row once the order has changed.
    /// </summary>
    private static GameObject Row(Board b, int i) => b.Column.transform.GetChild(i).gameObject;

    /// <summary>
    /// Every change here must move, add or remove at least one rectangle, since the test rejects a
    /// row that has no visible effect. The changes reach layout by different routes: the screen,
    /// the canvas, the rectangles, the hierarchy, activation, and the group and element components.
    /// </summary>
    public static TheoryData<string, Action<Board>> Changes => new()
    {
        { "window resized", b => b.Screen.ScreenSize = new Vector2(300, 1000) },
        { "canvas reference", b => b.Canvas.referenceResolution = new Vector2(1200, 1000) },
        { "anchors", b => { var r = b.Side.Rect(); r.anchorMin = new Vector2(0, 0); r.anchorMax = new Vector2(0.5f, 1); } },
        { "pivot", b => b.Side.Rect().pivot = new Vector2(1, 1) },
        { "position", b => b.Badge.Rect().anchoredPosition = new Vector2(5, 30) },
        { "size", b => b.Side.Rect().sizeDelta = new Vector2(200, 80) },
        { "stretch", b => b.Badge.Rect().Stretch(4, 4, 4, 4) },
        { "row deactivated", b => Row(b, 0).SetActive(false) },
        { "parent deactivated and row reactivated", b => { Row(b, 1).SetActive(false); b.Side.SetActive(false); Row(b, 1).SetActive(true); } },
        { "sibling order", b => Row(b, 2).transform.SetAsFirstSibling() },
        { "reparented", b => b.Badge.transform.SetParent(b.Column.transform, false) },
        { "row moved to the other canvas", b => Row(b, 0).transform.SetParent(b.Toast.transform, false) },
        { "moved from the other canvas", b => b.Toast.transform.SetParent(b.Column.transform, false) },
        { "resized in the other canvas", b => b.Toast.Rect().sizeDelta = new Vector2(300, 20) },
        { "row added", b => UiFactory.Element("late", b.Column.transform).Rect().sizeDelta = new Vector2(50, 33) },
        { "row destroyed", b => GameObject.Destroy(Row(b, 1)) },
        { "row cloned", b => GameObject.Instantiate(Row(b, 1), b.Column.transform) },
        { "group spacing", b => b.Stack.spacing = 25 },
        { "group padding", b => b.Stack.paddingTop = 12 },
        { "group turned horizontal", b => b.Stack.vertical = false },
        { "group removed", b => GameObject.Destroy(b.Stack) },
        { "preferred height", b => Row(b, 0).AddComponent<LayoutElement>().preferredHeight = 90 },
        { "ignored by layout", b => Row(b, 1).AddComponent<LayoutElement>().ignoreLayout = true },
    };

    /// <summary>
    /// Maps each live, active element to its screen rectangle, under a key of parent, name and
    /// sibling index, such as "Column/row60#1". The index keeps siblings with equal names apart, as
    /// ToDictionary throws on a duplicate key. Hidden and destroyed elements drop out, so their
    /// going shows as a missing key.
    /// </summary>
    private static Dictionary<string, RectF> Rects(TestEngine t) =>
        t.Runner.In(() => t.Engine.World.Objects
            .Where(o => !o.IsDestroyed && o.activeInHierarchy && o.GetComponent<RectTransform>() != null)
            .ToDictionary(o => $"{o.transform.parent?.gameObject.name}/{o.name}#{Index(o)}", o => t.Engine.Ui.ScreenRect(o.Rect())));

    /// <summary>
    /// A root counts as index 0, so two roots with the same name would clash in the dictionary.
    /// </summary>
    private static int Index(GameObject o) => o.transform.parent is { } p ? p.Children.ToList().IndexOf(o.transform) : 0;

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_that_moves_an_element_lays_it_out_on_the_next_frame(string change, Action<Board> apply)
    {
        using var changed = new TestEngine();
        var board = Build(changed);
        // Lets the layout settle, so that the change meets a layout with nothing left to do.
        changed.Runner.Frames(3);
        var before = Rects(changed);
        changed.Runner.In(() => apply(board));
        // Two frames, because a destroy applies only at the end of the first; the second lays out
        // what is left.
        changed.Runner.Frame();
        changed.Runner.Frame();

        using var fresh = new TestEngine();
        var other = Build(fresh);
        // Applied before this engine's first frame, so no earlier stepped frame can have left an
        // old layout behind.
        fresh.Runner.In(() => apply(other));
        fresh.Runner.Frames(2);

        var expected = Rects(fresh);
        // Guards against a row that proves nothing. Except finds elements that moved or went away,
        // but would miss one that was only added, and the count catches that: a new row can leave
        // all the old rectangles as they were.
        Assert.False(before.Count == expected.Count && !before.Except(expected).Any(), $"{change} moves nothing");
        Assert.Equal(expected, Rects(changed));
    }

    /// <summary>
    /// The bool says whether the button gets the click after the change. The last row also takes
    /// the cover out of the way, so that only the button's own inert group can stop the click.
    /// </summary>
    public static TheoryData<string, Action<Button, Image>, bool> TapChanges => new()
    {
        { "cover's raycast target off", (_, cover) => cover.raycastTarget = false, true },
        { "cover's graphic disabled", (_, cover) => cover.enabled = false, true },
        { "cover's group lets taps through", (_, cover) => cover.gameObject.GetRequired<CanvasGroup>().blocksRaycasts = false, true },
        { "button's group not interactable", (button, cover) =>
            {
                cover.raycastTarget = false;
                button.gameObject.AddComponent<CanvasGroup>().interactable = false;
            }, false },
    };

    /// What a tap reaches is read at the tap, so flags that layout does not depend on take effect at once.
    [Theory]
    [MemberData(nameof(TapChanges))]
    public void A_change_to_what_takes_taps_holds_at_the_next_tap(string change, Action<Button, Image> apply, bool clicks)
    {
        using var t = new TestEngine();
        Button? button = null;
        Image? cover = null;
        var clicked = 0;
        t.WithScenes(("ui", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            button = UiFactory.Button("B", canvas.transform, "B", Color.white, Color.black);
            button.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            button.onClick.AddListener(() => clicked++);
            // The cover is fully transparent, yet as a later sibling stretched over the canvas it
            // takes the taps meant for the button: neither its colour nor its alpha lets them
            // through.
            cover = UiFactory.Panel("Cover", canvas.transform, Color.clear).GetRequired<Image>();
            cover.gameObject.AddComponent<CanvasGroup>();
            cover.gameObject.Rect().Stretch();
        }));
        t.Runner.Frames(2);
        // Shows that the cover does block at first; without this, the rows that expect a click
        // would prove little.
        t.Runner.Click(button!);
        Assert.Equal(0, clicked);

        t.Runner.In(() => apply(button!, cover!));
        t.Runner.Click(button!);
        // Compares "exactly one click" with the expectation, so one assertion serves both kinds of
        // row.
        Assert.True((clicked == 1) == clicks, change);
    }

    [Fact]
    public void An_element_that_gains_a_graphic_covers_what_lies_below_at_the_next_tap()
    {
        using var t = new TestEngine();
        Button? button = null;
        GameObject? plain = null;
        var clicked = 0;
        t.WithScenes(("ui", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            button = UiFactory.Button("B", canvas.transform, "B", Color.white, Color.black);
            button.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            button.onClick.AddListener(() => clicked++);
            // Stretched over the button but without a graphic, so the first click passes through
            // it.
            plain = UiFactory.Element("Plain", canvas.transform);
            plain.Rect().Stretch();
        }));
        t.Runner.Frames(2);
        t.Runner.Click(button!);
        Assert.Equal(1, clicked);
        // The new image is transparent and still covers, so the count must stay at 1.
        t.Runner.In(() => plain!.AddComponent<Image>().color = Color.clear);
        t.Runner.Click(button!);
        Assert.Equal(1, clicked);
    }
}
