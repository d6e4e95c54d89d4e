/*
 * Checks which of several overlapping elements a tap lands on, and whether that element is usable.
 * The table test builds a fresh two-canvas scene for each row, applies the row's change inside the
 * engine, steps a frame and asks the hit tester what is on top at the screen's centre. The last
 * test sends a tap through the platform instead, and follows it to keyboard focus and button
 * clicks.
 */
using System.Numerics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Engine.Tests;

/// What a tap at the window's centre reaches, with elements stacked over it in one canvas and a
/// second canvas over that.
public class HitTestTests
{
    public sealed record Scene(TestEngine T, GameObject Lower, GameObject Back, GameObject Front, GameObject Label, GameObject Upper, GameObject Overlay);

    /// <summary>
    /// Everything is centred on the same point, with panels of 400, 200 and 100 units from back to
    /// front, so the centre lies inside all of them and taking one away exposes the next. The
    /// locals are filled by the scene callback, which WithScenes runs before it returns.
    /// </summary>
    private static Scene Build()
    {
        var t = new TestEngine();
        GameObject? lower = null, back = null, front = null, label = null, upper = null, overlay = null;
        t.WithScenes(("hits", () =>
        {
            lower = UiFactory.Canvas("Lower");
            back = UiFactory.Panel("Back", lower.transform, Color.white);
            back.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
            front = UiFactory.Panel("Front", lower.transform, Color.white);
            front.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            // A label is drawn over the panels but lets taps through, as captions do.
            label = UiFactory.Label("Label", lower.transform, "caption", 24, Color.black).gameObject;
            label.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 60));
            upper = UiFactory.Canvas("Upper", sortingOrder: 1);
            overlay = UiFactory.Panel("Overlay", upper.transform, Color.white);
            overlay.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        }));
        t.Runner.Frame();
        return new Scene(t, lower!, back!, front!, label!, upper!, overlay!);
    }

    /// <summary>
    /// A row holds its description, the change, the name of the element expected on top (null for
    /// none) and whether that element is usable. The last two are separate answers: an inert group
    /// leaves Overlay as the hit but makes it unusable, while blocksRaycasts = false takes it out
    /// of the search and Front is hit.
    /// </summary>
    public static TheoryData<string, Action<Scene>, string?, bool> Stacks => new()
    {
        { "as built: the later canvas is on top", _ => { }, "Overlay", true },
        { "the top element hidden", s => s.Overlay.SetActive(false), "Front", true },
        { "the top canvas hidden", s => s.Upper.SetActive(false), "Front", true },
        { "the top element destroyed", s => GameObject.Destroy(s.Overlay), "Front", true },
        { "the top canvas sorted below the other", s => s.Upper.GetComponent<Canvas>()!.sortingOrder = -1, "Front", true },
        { "the top graphic disabled", s => s.Overlay.GetComponent<Image>()!.enabled = false, "Front", true },
        { "the top graphic no raycast target", s => s.Overlay.GetComponent<Image>()!.raycastTarget = false, "Front", true },
        { "a group over the top lets taps through", s => s.Upper.AddComponent<CanvasGroup>().blocksRaycasts = false, "Front", true },
        { "a group over the top is inert: it still covers", s => s.Upper.AddComponent<CanvasGroup>().interactable = false, "Overlay", false },
        { "an inert group further up the tree", s => { s.Overlay.AddComponent<CanvasGroup>(); s.Upper.AddComponent<CanvasGroup>().interactable = false; }, "Overlay", false },
        { "the label made a raycast target", s => { s.Overlay.SetActive(false); s.Label.GetComponent<TextLabel>()!.raycastTarget = true; }, "Label", true },
        { "two elements hidden: the one below both", s => { s.Overlay.SetActive(false); s.Front.SetActive(false); }, "Back", true },
        { "the top element moved off the point", s => s.Overlay.Rect().Place(new Vector2(0.1f, 0.1f), new Vector2(100, 100)), "Front", true },
        { "everything hidden: nothing, not the canvas itself", s => { s.Upper.SetActive(false); s.Front.SetActive(false); s.Back.SetActive(false); }, null, false },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_tap_reaches_the_topmost_element_that_takes_taps(string what, Action<Scene> change, string? reached, bool interactable)
    {
        var s = Build();
        using var _ = s.T;
        s.T.Runner.In(() => change(s));
        // Destroys apply at the end of a frame and a moved element needs a new layout, so the hit
        // is read only after this frame.
        s.T.Runner.Frame();
        using (s.T.Engine.Enter())
        {
            var centre = s.T.Runner.Platform.ScreenSize / 2;
            var hit = s.T.Engine.Ui.hits.TopHit(centre, out var usable);
            // Assert.True is used for its message, which names the row and what was reached
            // instead.
            Assert.True(reached == hit?.name, $"{what}: reached {hit?.name ?? "nothing"}");
            Assert.Equal(interactable, usable);
        }
    }

    [Fact]
    public void A_press_on_a_field_under_an_inert_group_gives_it_no_keyboard_and_clicks_nothing_below()
    {
        using var t = new TestEngine();
        TextInput? field = null;
        var clicks = 0;
        t.WithScenes(("form", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            var below = UiFactory.Button("Below", canvas.transform, "Below", Color.white, Color.black);
            below.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 100));
            below.onClick.AddListener(() => clicks++);
            // Form is a plain element with no graphic, so it covers nothing itself; only its group
            // matters, through the field beneath it.
            var form = UiFactory.Element("Form", canvas.transform);
            form.Rect().Stretch();
            form.AddComponent<CanvasGroup>().interactable = false;
            field = UiFactory.Input("Field", form.transform, "Name", Color.white, Color.black);
            // At 300 by 50 the field lies wholly inside the 400 by 100 button, so a tap on its
            // centre would click the button if the inert field let it through.
            field.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 50));
        }));
        t.Runner.Frame();
        t.Runner.Platform.TapAt(t.Engine.Ui.ScreenRect(field!.gameObject.Rect()).center);
        t.Runner.Frame();
        Assert.Null(t.Engine.Ui.FocusedControl);
        Assert.Equal(0, clicks);
        Assert.False(t.Engine.Ui.IsReachable(field));

        // The field's parent is Form, so this turns on the same group that made the field inert.
        t.Runner.In(() => field.transform.parent!.GetComponent<CanvasGroup>()!.interactable = true);
        t.Runner.Frame();
        Assert.True(t.Engine.Ui.IsReachable(field));
        t.Runner.TypeInto(field, "Ada");
        Assert.Same(field, t.Engine.Ui.FocusedControl);
        Assert.Equal("Ada", field.text);
        // The field now takes the input itself, and the button behind it still gets no click.
        Assert.Equal(0, clicks);
    }
}
