/*
 * Exercises the UI through whole headless frames: clicks, text fields, layout, canvas scaling,
 * rich text, and how labels are laid out and shortened. A test builds its scene inside WithScenes,
 * runs a frame so that rectangles exist, queues input on the headless platform, runs another
 * frame, and then reads click lists, label text or recorded draw commands. Runner helpers such as
 * Click and TypeInto run the frames they need, while calls on Platform wait for the next Frame.
 * Two further classes call TextLabel.Lay directly, to check that a changed label is laid out
 * afresh and that long names are cut with an ellipsis.
 */
using System.Text;
using System.Globalization;
using System.Numerics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.Platform;
using DiceRace.Engine.UI;

namespace DiceRace.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Builds the shared scene: two buttons with the same centre, the smaller "Top" added later and
    /// so lying over the middle of "Under", and a password field lower down. The scene's callback
    /// fills the locals while WithScenes loads it, so they are set by the time the method returns.
    /// The caller owns the engine and must dispose it.
    /// </summary>
    private static (TestEngine t, Button top, Button under, TextInput field, List<string> clicks) Screen()
    {
        var t = new TestEngine();
        var clicks = new List<string>();
        Button? top = null, under = null;
        TextInput? field = null;
        t.WithScenes(("ui", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            under = UiFactory.Button("Under", canvas.transform, "Under", Color.white, Color.black);
            under.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            under.onClick.AddListener(() => clicks.Add("under"));
            top = UiFactory.Button("Top", canvas.transform, "Top", Color.white, Color.black);
            top.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 40));
            top.onClick.AddListener(() => clicks.Add("top"));
            field = UiFactory.Input("Field", canvas.transform, "E-mail", Color.white, Color.black, password: true);
            field.gameObject.Rect().Place(new Vector2(0.5f, 0.2f), new Vector2(300, 50));
        }));
        t.Runner.Frame();
        return (t, top!, under!, field!, clicks);
    }

    [Fact]
    public void A_click_goes_to_the_topmost_interactable_button_only()
    {
        var (t, top, under, _, clicks) = Screen();
        // Screen hands the engine over undisposed, and this using ends it even when an assertion
        // throws.
        using var _ = t;
        t.Runner.Click(top);
        Assert.Equal(["top"], clicks);
        top.interactable = false;
        t.Runner.Click(top);
        Assert.Equal(["top"], clicks); // a disabled button still covers what lies below
        // Aims 80 to the right of the shared centre, past the half width of 50 of "Top" but within
        // the 100 of "Under", so only the lower button is hit.
        t.Runner.Platform.TapAt(t.Engine.Ui.ScreenRect(under.gameObject.Rect()).center + new Vector2(80, 0));
        t.Runner.Frame();
        Assert.Equal(["top", "under"], clicks);
        // Both buttons come from the same factory with the same disabled colour, so the one on
        // "Under" serves as the expected tint.
        Assert.Equal(under.disabledColor, top.CurrentTint);
    }

    [Fact]
    public void Ui_pieces_added_or_removed_at_run_time_take_effect()
    {
        var (t, top, under, _, clicks) = Screen();
        using var _ = t;
        // Without its button component the top element still covers the one under it, but clicks nothing.
        t.Runner.In(() => GameObject.Destroy(top));
        t.Runner.Frame();
        // The click aims at the middle of "Under", where the element of "Top" still lies. Only the
        // Button component was destroyed, not its object, so the object can still be reached below
        // to add the group.
        t.Runner.Click(under);
        Assert.Empty(clicks);

        // A group that lets clicks through, added later, uncovers the button below.
        t.Runner.In(() => top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false);
        t.Runner.Frame();
        t.Runner.Click(under);
        Assert.Equal(["under"], clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_not_a_click()
    {
        var (t, top, _, _, clicks) = Screen();
        using var _ = t;
        var at = t.Engine.Ui.ScreenRect(top.gameObject.Rect()).center;
        // Press and release are queued separately and each gets its own frame, because the button
        // has to remember the press in between.
        t.Runner.Platform.Enqueue(i => { i.PointerPosition = at; i.PointerPressed = true; i.PointerHeld = true; });
        t.Runner.Frame();
        // Proves that the press did land; otherwise the empty click list at the end would say
        // nothing about the release.
        Assert.True(top.pressed);
        t.Runner.Platform.Enqueue(i => { i.PointerPosition = new Vector2(5, 5); i.PointerReleased = true; i.PointerHeld = false; });
        t.Runner.Frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_placeholder_names_an_empty_field_even_while_it_has_the_keyboard()
    {
        var (t, _, _, field, _) = Screen();
        using var _ = t;
        // Focus is given in code, without typing, so the field is empty and focused at once. The
        // placeholder depends on the text alone: it goes with the first letter and returns when
        // backspace empties the field.
        t.Engine.Ui.Focus(field);
        t.Runner.Frame();
        Assert.True(field.isFocused);
        Assert.True(field.placeholderComponent!.enabled);
        t.Runner.TypeInto(field, "a");
        Assert.False(field.placeholderComponent.enabled);
        t.Runner.Platform.PressKey(Key.Backspace);
        t.Runner.Frame();
        Assert.True(field.placeholderComponent.enabled);
    }

    [Fact]
    public void A_text_input_takes_focus_typing_paste_backspace_and_masks_a_password()
    {
        var (t, _, _, field, _) = Screen();
        using var _ = t;
        var edits = new List<string>();
        field.onValueChanged.AddListener(edits.Add);
        t.Runner.TypeInto(field, "abç");
        Assert.True(field.isFocused);
        // Paste and backspace fall into the same frame, and the paste is applied first: "abç"
        // becomes "abç12", then "abç1". Each step raises its own change event, which is why the
        // list below has three entries for two rounds of input.
        t.Runner.Platform.Paste("12");
        t.Runner.Platform.PressKey(Key.Backspace);
        t.Runner.Frame();
        Assert.Equal("abç1", field.text);
        // The mask shows one bullet for each of the four letters, while text keeps the real value.
        Assert.Equal("••••", field.DisplayText);
        Assert.Equal(["abç", "abç12", "abç1"], edits);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        // Enter ends the editing: the field loses the keyboard and onEndEdit reports the final
        // text once.
        t.Runner.Platform.PressKey(Key.Enter);
        t.Runner.Frame();
        Assert.False(field.isFocused);
        Assert.Equal(["abç1"], ended);
    }

    [Fact]
    public void Typing_respects_the_character_limit()
    {
        var (t, _, _, field, _) = Screen();
        using var _ = t;
        field.characterLimit = 5;
        t.Runner.TypeInto(field, "abcdefgh");
        Assert.Equal("abcde", field.text);
    }

    /// <summary>
    /// Each row starts with "abcde" selected under a limit of 6. The test runs one frame after the
    /// action, so a row only queues its last input; the arrow rows run a frame of their own in
    /// between, to collapse the selection before "x" arrives. The paste shows that the selected
    /// text frees its room: "pasted!" has 7 letters and is cut to 6, where an unselected "abcde"
    /// would have left room for one.
    /// </summary>
    public static TheoryData<string, Action<HeadlessRunner>, string> AfterSelectAll => new()
    {
        { "typing replaces it", r => r.Platform.Type("x"), "x" },
        { "backspace deletes it", r => r.Platform.PressKey(Key.Backspace), "" },
        { "delete deletes it", r => r.Platform.PressKey(Key.Delete), "" },
        { "a paste replaces it, up to the limit", r => r.Platform.Paste("pasted!"), "pasted" },
        { "left goes to its start, then typing inserts", r => { r.Platform.PressKey(Key.Left); r.Frame(); r.Platform.Type("x"); }, "xabcde" },
        { "right goes to its end, then typing appends", r => { r.Platform.PressKey(Key.Right); r.Frame(); r.Platform.Type("x"); }, "abcdex" },
    };

    [Theory]
    [MemberData(nameof(AfterSelectAll))]
    public void Control_a_selects_everything_in_the_field(string what, Action<HeadlessRunner> then, string expected)
    {
        var (t, _, _, field, _) = Screen();
        using var _ = t;
        field.characterLimit = 6;
        t.Runner.TypeInto(field, "abcde");
        t.Runner.Platform.PressKeys(Key.Control, Key.A);
        t.Runner.Frame();
        Assert.True(field.hasSelection);
        // The end is exclusive, so five letters give 0 to 5.
        Assert.Equal((0, 5), (field.selectionStart, field.selectionEnd));
        then(t.Runner);
        t.Runner.Frame();
        Assert.Equal(expected, field.text);
        Assert.False(field.hasSelection, what);
    }

    [Fact]
    public void A_without_control_is_typed_and_selects_nothing()
    {
        var (t, _, _, field, _) = Screen();
        using var _ = t;
        t.Runner.TypeInto(field, "ab");
        // The key and its letter come together here, as from a real keyboard. Without Control the
        // key must not select, and the letter must go in just once.
        t.Runner.Platform.Enqueue(i => { i.SetKey(Key.A, true, true); i.Typed += "a"; });
        t.Runner.Frame();
        Assert.Equal("aba", field.text);
        Assert.False(field.hasSelection);
    }

    [Fact]
    public void A_text_longer_than_its_field_scrolls_with_the_caret_and_never_runs_past_the_field()
    {
        var (t, _, _, field, _) = Screen();
        using var _ = t;
        // With the mask on, the label would show bullets instead of the name whose visible part is
        // checked here.
        field.password = false;
        const string name = "Đặng Thị Ngọc Hân Nguyễn Phương Thảo Trần Bảo Châu";
        var label = field.textComponent!;
        var platform = t.Runner.Platform;
        var width = t.Engine.Ui.ScreenRect(label.rectTransform).width;
        // Measures what the label shows at this moment, caret included, since the caret is a "|"
        // inside the label's text. The other helper removes that mark, so that only the visible
        // part of the name is compared.
        float Drawn() => platform.MeasureText(label.text, label.fontSize, false).X;
        string Shown() => label.text.Replace("|", "").Trim();

        t.Runner.TypeInto(field, name);
        t.Runner.Frame();
        Assert.Equal(name, field.text);
        Assert.True(Drawn() <= width, $"{Drawn():0} px drawn in {width:0}");
        // After typing, the caret is at the end, so the last word must be visible and the first
        // scrolled out. The trimming makes the check independent of the caret mark.
        Assert.EndsWith("Châu", label.text.TrimEnd('|', ' '));
        Assert.False(label.text.StartsWith("Đặng", StringComparison.Ordinal));

        // Home shows the start, cut at the right edge; the caret is the first thing drawn.
        platform.PressKey(Key.Home);
        t.Runner.Frames(2);
        Assert.StartsWith("Đặng", label.text.TrimStart('|', ' '));
        Assert.True(Drawn() <= width, $"{Drawn():0} px drawn in {width:0}");

        // Deleting lets the whole name back in once it fits.
        t.Runner.In(() => field.text = "Hân");
        // A short text must bring the view back to its start; a scroll position left over from the
        // long name would hide letters that now fit.
        t.Runner.Frame();
        Assert.Equal("Hân", Shown());
    }

    [Fact]
    public void A_focused_field_shows_a_ring_round_it_and_its_selection_behind_the_text()
    {
        var (t, _, _, field, _) = Screen();
        using var _ = t;
        field.password = false;
        // The platform must be told to keep its draw commands, otherwise LastFrame has nothing to
        // inspect.
        t.Runner.Platform.KeepFrames = true;
        var px = t.Engine.Ui.ScreenRect(field.gameObject.Rect());
        // A ring is an outlined rectangle in the focus colour that reaches beyond the field on all
        // four sides. A highlight is a filled one in the selection colour, so the two cannot be
        // mistaken for each other.
        bool Ring(DrawCommand c) => c is { Kind: DrawKind.Rect, Outline: > 0 } && c.Dest.x < px.x && c.Dest.xMax > px.xMax
                                    && c.Dest.y < px.y && c.Dest.yMax > px.yMax && c.Color.Equals(field.focusRingColor);
        bool Highlight(DrawCommand c) => c is { Kind: DrawKind.Rect, Outline: 0 } && c.Color.Equals(field.selectionColor);
        t.Runner.Frame();
        // Checked before focus is given, so that finding the ring later can only come from the
        // focus.
        Assert.DoesNotContain(t.Runner.Platform.LastFrame, Ring);

        t.Runner.TypeInto(field, "Ada Lovelace");
        Assert.Contains(t.Runner.Platform.LastFrame, Ring);
        Assert.DoesNotContain(t.Runner.Platform.LastFrame, Highlight);

        t.Runner.Platform.PressKeys(Key.Control, Key.A);
        t.Runner.Frame();
        var frame = t.Runner.Platform.LastFrame;
        // Commands are stored in the order they are drawn, so a smaller index lies further back.
        // FindIndex gives -1 when nothing matches, hence the check for 0 or more. The text is
        // looked up as "Ada" alone because the words are drawn as separate commands.
        var highlight = Array.FindIndex(frame, Highlight);
        var text = Array.FindIndex(frame, c => c.Kind == DrawKind.Text && c.Text == "Ada");
        Assert.True(highlight >= 0 && text > highlight, "the selection is drawn behind the text");
        var label = t.Engine.Ui.ScreenRect(field.textComponent!.gameObject.Rect());
        var size = frame[text].FontSize;
        Assert.Equal(label.x, frame[highlight].Dest.x, 0.5f);
        // With everything selected, the highlight starts at the label's left edge and is as wide
        // as the whole text at the size it was drawn with, within half a pixel.
        Assert.Equal(t.Runner.Platform.MeasureText("Ada Lovelace", size, false).X, frame[highlight].Dest.width, 0.5f);
        // The caret is hidden while there is a selection.
        Assert.DoesNotContain(frame, c => c.Kind == DrawKind.Text && c.Text!.Contains('|'));

        // Leaving the field takes the ring away.
        t.Runner.Platform.TapAt(new Vector2(2, 2));
        t.Runner.Frame();
        Assert.DoesNotContain(t.Runner.Platform.LastFrame, Ring);
    }

    [Fact]
    public void A_vertical_layout_stacks_active_children_and_rebuilds_on_demand()
    {
        using var t = new TestEngine();
        GameObject? column = null;
        t.WithScenes(("ui", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            column = UiFactory.Element("Column", canvas.transform);
            column.Rect().Place(new Vector2(0, 0), new Vector2(300, 500));
            var g = column.AddComponent<LayoutGroup>();
            g.spacing = 10;
            g.paddingTop = 5;
            // Heights 40, 60 and 20 with 5 of padding and 10 of spacing put the rows at 5, then 5
            // + 40 + 10 = 55, then 55 + 60 + 10 = 125. Their own width of 50 is replaced by the
            // column's 300.
            foreach (var h in new[] { 40f, 60f, 20f })
                UiFactory.Element($"row{h}", column.transform).Rect().sizeDelta = new Vector2(50, h);
        }));
        t.Runner.Frame();
        using var _ = t.Engine.Enter();
        var rows = column!.transform.Children.Select(c => c.gameObject.Rect().rect).ToArray();
        Assert.Equal([5f, 55f, 125f], rows.Select(r => r.y));
        Assert.All(rows, r => Assert.Equal(300f, r.width));

        // The order becomes 20, 40, 60, and then the 40 is switched off. An inactive child takes
        // neither height nor spacing, so the 60 follows the 20 directly at 5 + 20 + 10 = 35.
        column.transform.GetChild(2).SetAsFirstSibling();
        column.transform.GetChild(1).gameObject.SetActive(false);
        // Applies the new order at once; no frame runs between the change and the checks.
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.Rect());
        Assert.Equal(5f, column.transform.GetChild(0).gameObject.Rect().rect.y);
        Assert.Equal(35f, column.transform.GetChild(2).gameObject.Rect().rect.y);
    }

    [Fact]
    public void The_canvas_scales_its_reference_box_to_fit_the_window()
    {
        using var t = new TestEngine();
        Button? b = null;
        t.WithScenes(("ui", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            b = UiFactory.Button("B", canvas.transform, "B", Color.white, Color.black);
            b.gameObject.Rect().Place(new Vector2(1, 1), new Vector2(100, 50));
        }));
        t.Runner.Platform.ScreenSize = new Vector2(300, 1000); // half as wide as the reference
        t.Runner.Frame();
        var px = t.Engine.Ui.ScreenRect(b!.gameObject.Rect());
        // At a scale of 0.5 the button measures 50 by 25 pixels. Anchored at (1, 1) it ends in the
        // window's corner at 300, 1000, so it starts at 250, 975; y grows downwards. The corner is
        // that of the whole window, although only the width sets the scale.
        Assert.Equal(new RectF(250, 975, 50, 25), px);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>Bomb</color> used", "Bomb| used")]
    [InlineData("a <b>bold <size=40>big</size></b> end", "a |bold |big| end")]
    [InlineData("a < b and <unknown>", "a < b and <unknown>")]
    [InlineData("<color=#00FF00>green", "green")]
    public void Rich_text_splits_into_runs_and_leaves_unknown_tags_as_written(string text, string runs)
    {
        // Joins the runs with "|" to make the splits visible. Known tags vanish and start a new
        // run, two closing tags in a row leave no empty run between them, and an unclosed tag
        // lasts to the end. A lone "<" or an unknown tag stays in the text and splits nothing.
        Assert.Equal(runs, string.Join("|", RichText.Parse(text).Select(r => r.Text)));
    }

    [Fact]
    public void An_inline_colour_replaces_the_label_colour_for_its_words_only()
    {
        var runs = RichText.Parse("<color=red>Bomb</color> used");
        Assert.Equal(new Color(1, 0, 0), runs[0].Color);
        // No colour on a run means that the label's own colour applies.
        Assert.Null(runs[1].Color);
    }

    [Fact]
    public void A_collider_tap_reaches_the_topmost_object_and_not_when_ui_covers_it()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        Button? cover = null;
        BoxCollider2D? low = null, high = null;
        t.WithScenes(("w", () =>
        {
            new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
            foreach (var (name, order) in new[] { ("low", 1), ("high", 5) })
            {
                // Both objects stay where they are created, at the same place, so a tap aimed at
                // "low" also hits "high" and the sorting order decides. The probes write into one
                // shared list, so the order of taps across objects can be checked.
                var go = new GameObject(name);
                go.AddComponent<SpriteRenderer>().sortingOrder = order;
                var c = go.AddComponent<BoxCollider2D>();
                var p = go.AddComponent<Probe>();
                p.Label = name; p.Events = events;
                if (name == "low") low = c; else high = c;
            }
            var canvas = UiFactory.Canvas("Canvas");
            cover = UiFactory.Button("Cover", canvas.transform, "", Color.white, Color.black);
            cover.gameObject.Rect().Stretch();
            // Starts hidden, so that the first two taps reach the world; it is shown only for the
            // third.
            cover.gameObject.SetActive(false);
        }));
        t.Runner.Frame();
        t.Runner.Tap(low!);
        // The probes also record creation, start and updates, so the list is filtered to the taps.
        Assert.Equal(["high.tap"], events.Where(e => e.EndsWith(".tap", StringComparison.Ordinal)));
        // Turns off the collider alone. The object stays visible on top, but the tap now passes
        // through to "low".
        high!.enabled = false;
        t.Runner.Tap(low!);
        Assert.Equal(["high.tap", "low.tap"], events.Where(e => e.EndsWith(".tap", StringComparison.Ordinal)));
        using (t.Engine.Enter()) cover!.gameObject.SetActive(true);
        t.Runner.Tap(low!);
        // Still two: the covering button took the third tap.
        Assert.Equal(2, events.Count(e => e.EndsWith(".tap", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Guards the layout a label keeps between calls to Lay: whatever property shapes the text, a
/// change to it must not leave the old result in use.
/// </summary>
public class TextLabelLayoutCacheTests
{
    /// <summary>
    /// The size tag and the length are chosen so that the changes below have something to alter:
    /// the tag matters for the rich text switch, and the many words force wrapping in a narrow
    /// label.
    /// </summary>
    private const string Words = "<size=40>Big</size> words that wrap over several lines of a narrow label";

    /// <summary>
    /// Each row changes one thing that affects the layout. The height row first turns shrinking on
    /// and lays the label out, so that a layout exists for the old height, and then changes the
    /// height from 90 to 40 while the width stays 200. Height alone has to count as a change there.
    /// </summary>
    public static TheoryData<string, Action<TextLabel>> Changes => new()
    {
        { "rich text off", l => l.richText = false },
        { "wrapping off", l => l.wrap = false },
        { "line spacing", l => l.lineSpacing = 2f },
        { "shrink to fit on", l => l.shrinkToFit = true },
        { "rect height while shrinking", l => { l.shrinkToFit = true; l.Lay(l.gameObject.Engine.Ui, Width(l), Scale(l)); l.rectTransform.sizeDelta = new Vector2(200, 40); } },
        { "font size", l => l.fontSize = 12 },
        { "bold", l => l.bold = true },
        { "text", l => l.text = "Short" },
        { "overflow ellipsis on", l => l.overflowEllipsis = true },
    };

    /// <summary>
    /// Lay works in pixels, while the rect is in canvas units, so both the width and the scale have
    /// to be passed in converted.
    /// </summary>
    private static float Scale(TextLabel l) => l.gameObject.Engine.Ui.ScaleOf(l);
    private static float Width(TextLabel l) => l.rectTransform.rect.width * Scale(l);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_anything_that_shapes_the_text_lays_it_out_again(string change, Action<TextLabel> apply)
    {
        using var t = new TestEngine();
        TextLabel? changed = null, fresh = null;
        t.WithScenes(("ui", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            changed = UiFactory.Label("Changed", canvas.transform, Words, 24, Color.white);
            changed.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 90));
            fresh = UiFactory.Label("Fresh", canvas.transform, Words, 24, Color.white);
            fresh.gameObject.Rect().Place(new Vector2(0.5f, 0.2f), new Vector2(200, 90));
        }));
        t.Runner.Frame();
        var ui = t.Engine.Ui;
        // Makes sure that the label has a layout from before the change, which is the one that
        // could wrongly be handed out again.
        var before = changed!.Lay(ui, Width(changed), Scale(changed));

        // Both labels have the same text and size and get the same change, so their layouts must
        // agree afterwards wherever they stand on the canvas.
        t.Runner.In(() => { apply(changed); apply(fresh!); });
        t.Runner.Frame();
        var after = changed.Lay(ui, Width(changed), Scale(changed));
        var expected = fresh!.Lay(ui, Width(fresh), Scale(fresh));

        // Checks the row itself: if the change made no difference, an outdated layout would equal
        // the expected one and the checks below would pass without proving anything.
        Assert.False(before.Pieces.SequenceEqual(expected.Pieces) && before.Height == expected.Height, $"{change} does not shape this text");
        Assert.Equal(expected.Height, after.Height);
        Assert.Equal(expected.Pieces, after.Pieces);
    }
}

public class EllipsisTests
{
    /// <summary>
    /// Lays out one label with the ellipsis on and returns its visible text, the layout and the
    /// available width in pixels. The optional set-up runs last, so it can override the properties
    /// set before it. The engine is gone when the caller looks, so only finished results are handed
    /// back.
    /// </summary>
    private static (string shown, LaidText laid, float width) Show(string text, float width, Action<TextLabel>? setUp = null)
    {
        using var t = new TestEngine();
        TextLabel? label = null;
        t.WithScenes(("ui", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            label = UiFactory.Label("Name", canvas.transform, text, 24, Color.white, TextAlign.Left);
            label.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(width, 40));
            label.overflowEllipsis = true;
            setUp?.Invoke(label);
        }));
        t.Runner.Frame();
        var scale = t.Engine.Ui.ScaleOf(label!);
        var px = label!.rectTransform.rect.width * scale;
        var laid = label.Lay(t.Engine.Ui, px, scale);
        return (string.Concat(laid.Pieces.Select(p => p.Text)), laid, px);
    }

    private static readonly string Vietnamese = "Đặng Thị Ngọc Hân";

    /// <summary>
    /// The rows vary how many UTF-16 units a letter takes: one when composed, several with
    /// combining marks, two outside the basic plane. The last width comes to 143.52, which puts the
    /// cut next to the space after "Abcdefghij", so a space would be left dangling if it were not
    /// dropped.
    /// </summary>
    public static TheoryData<string, string, float> Names => new()
    {
        { "short", "Ada", 300 },
        { "long", "Bartholomew Oluwaseun Fitzgerald-Montgomery", 300 },
        { "composed accents", Vietnamese + " " + Vietnamese, 200 },
        { "accents as combining marks", (Vietnamese + " " + Vietnamese).Normalize(NormalizationForm.FormD), 200 },
        { "outside the basic plane", "𝓐𝓭𝓪 𝓛𝓸𝓿𝓮𝓵𝓪𝓬𝓮 𝓐𝓭𝓪 𝓛𝓸𝓿𝓮𝓵𝓪𝓬𝓮", 150 },
        { "a space at the cut", "Abcdefghij klmnopqrstuvwxyz", 11.5f * 24 * 0.52f },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_too_long_for_its_label_ends_in_an_ellipsis_cut_between_whole_letters(string kind, string name, float width)
    {
        var (shown, laid, px) = Show(name, width);
        Assert.Single(laid.LineWidths);
        Assert.True(laid.FitsWidth(px), kind);
        var platform = new HeadlessPlatform();
        // A separate platform measures the plain name. If it fits, it must be shown untouched,
        // without an ellipsis, and the remaining checks do not apply.
        if (platform.MeasureText(name, 24, false).X <= width) { Assert.Equal(name, shown); return; }

        Assert.EndsWith("…", shown);
        // The ellipsis is a single UTF-16 unit, so dropping the last one leaves the kept part of
        // the name.
        var kept = shown[..^1];
        Assert.StartsWith(kept, name);
        Assert.False(kept.EndsWith(' '), "no space before the ellipsis");
        // The cut falls on a letter boundary: the kept part is whole letters of the name.
        var letters = StringInfo.GetTextElementEnumerator(name);
        // Lists the positions where a visible letter ends, with 0 for keeping nothing. In the
        // decomposed name, "Đ" takes one unit and "ặ" three, so the list starts 0, 1, 4; a cut at
        // 2 or 3 would tear off accents and is not in it.
        var boundaries = new List<int> { 0 };
        while (letters.MoveNext()) boundaries.Add(letters.ElementIndex + ((string)letters.Current).Length);
        Assert.Contains(kept.Length, boundaries);
        // And it keeps as much as fits: one letter more would not.
        var next = boundaries.First(b => b > kept.Length);
        // Adding the next letter must overflow the label. The exception is a space: with
        // "Abcdefghij" kept, the next boundary is 11, but trimming brings it back to 10 letters,
        // so nothing more could have been shown and the width does not matter.
        Assert.True(platform.MeasureText(name[..next].TrimEnd() + "…", 24, false).X > px || name[..next].TrimEnd().Length == kept.Length, kind);
    }

    [Fact]
    public void The_cut_keeps_the_colours_and_stays_on_one_line_where_the_label_would_wrap()
    {
        // Wrapping is turned on after the ellipsis, and the ellipsis must win: one line, not
        // several.
        var (shown, laid, px) = Show("<color=red>Ngọc</color> Hân and many more words after it", 200, l => l.wrap = true);
        Assert.Single(laid.LineWidths);
        Assert.True(laid.FitsWidth(px));
        Assert.StartsWith("Ngọc Hân", shown);
        // The cut works on coloured runs, not on plain text. The first piece keeps its red, and
        // the ellipsis is a piece of its own that takes the label's colour, since the cut falls
        // after the coloured word.
        Assert.Equal(new Color(1, 0, 0), laid.Pieces[0].Color);
        Assert.Null(laid.Pieces[^1].Color);
        Assert.Equal("…", laid.Pieces[^1].Text);
    }
}
