using System.Numerics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.UI;

namespace DiceRace.Engine.Tests;

/// The keyboard's way through a screen: Tab and Shift+Tab over fields and buttons, Enter and Space on
/// a button, a covering dialog that keeps the keys to itself, and focus given back when a form shows.
public class FocusTests
{
    private sealed class Form
    {
        public readonly List<string> Clicks = new();
        public GameObject Screen = null!, Dialog = null!;
        public TextInput Name = null!, Password = null!;
        public Button Send = null!, Disabled = null!, Hidden = null!, Ok = null!;
    }

    /// A form (two fields, a button, a disabled one, a hidden one) and a dialog over all of it, closed.
    private static (TestEngine t, Form f) Build()
    {
        var t = new TestEngine();
        var f = new Form();
        t.WithScenes(("ui", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            f.Screen = UiFactory.Element("Screen", canvas.transform);
            f.Screen.Rect().Stretch();
            f.Screen.AddComponent<LayoutGroup>().spacing = 10;
            f.Screen.AddComponent<FocusOnShow>();
            f.Name = UiFactory.Input("Name", f.Screen.transform, "Name", Color.white, Color.black);
            f.Password = UiFactory.Input("Password", f.Screen.transform, "Password", Color.white, Color.black, password: true);
            Button Make(string name)
            {
                var b = UiFactory.Button(name, f.Screen.transform, name, Color.white, Color.black);
                b.onClick.AddListener(() => f.Clicks.Add(name));
                return b;
            }
            foreach (var x in new Component[] { f.Name, f.Password }) x.gameObject.Rect().sizeDelta = new Vector2(300, 50);
            f.Send = Make("Send");
            f.Disabled = Make("Disabled");
            f.Disabled.interactable = false;
            f.Hidden = Make("Hidden");
            f.Hidden.gameObject.SetActive(false);
            foreach (var b in new[] { f.Send, f.Disabled, f.Hidden }) b.gameObject.Rect().sizeDelta = new Vector2(300, 50);
            // A modal veil over the whole window with one button: what lies under it cannot be reached.
            f.Dialog = UiFactory.Panel("Dialog", canvas.transform, Color.black.WithAlpha(0.5f));
            f.Dialog.Rect().Stretch();
            f.Ok = UiFactory.Button("Ok", f.Dialog.transform, "Ok", Color.white, Color.black);
            f.Ok.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 60));
            f.Ok.onClick.AddListener(() => f.Clicks.Add("Ok"));
            f.Dialog.SetActive(false);
        }));
        t.Runner.Frames(2);
        return (t, f);
    }

    private static void Press(TestEngine t, params Key[] keys)
    {
        if (keys.Length == 1) t.Runner.Platform.PressKey(keys[0]);
        else t.Runner.Platform.PressKeys(keys);
        t.Runner.Frame();
    }

    [Fact]
    public void The_first_field_has_focus_when_the_screen_shows_and_Tab_walks_fields_then_buttons_both_ways()
    {
        var (t, f) = Build();
        using var _ = t;
        Assert.Same(f.Name, t.Engine.Ui.FocusedControl);
        var forward = new List<Component?>();
        for (var i = 0; i < 4; i++)
        {
            Press(t, Key.Tab);
            forward.Add(t.Engine.Ui.FocusedControl);
        }
        // Disabled and hidden buttons are skipped; after the last control it wraps round.
        Assert.Equal(new Component?[] { f.Password, f.Send, f.Name, f.Password }, forward);
        Press(t, Key.Shift, Key.Tab);
        Assert.Same(f.Name, t.Engine.Ui.FocusedControl);
        Press(t, Key.Shift, Key.Tab);
        Assert.Same(f.Send, t.Engine.Ui.FocusedControl);
        Assert.Equal(new Component[] { f.Name, f.Password, f.Send }, t.Engine.Ui.Reachable());
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_clicks_the_focused_button_once_and_the_key_is_used_up(Key key)
    {
        var (t, f) = Build();
        using var _ = t;
        var seenLater = false;
        t.Runner.In(() => new GameObject("Later").AddComponent<KeyWatcher>().Seen = () => seenLater = true);
        t.Runner.In(() => t.Engine.Ui.Focus(f.Send));
        Press(t, key);
        Assert.Equal(["Send"], f.Clicks);
        Assert.False(seenLater); // a board's own Enter must not act on the same press
        Press(t, key);
        Assert.Equal(["Send", "Send"], f.Clicks);
    }

    private sealed class KeyWatcher : Behaviour
    {
        public Action? Seen;
        protected override void OnUpdate()
        {
            if (Engine.Input.GetKeyDown(Key.Enter) || Engine.Input.GetKeyDown(Key.Space)) Seen?.Invoke();
        }
    }

    [Fact]
    public void A_dialog_over_the_screen_keeps_Tab_and_Enter_to_its_own_buttons()
    {
        var (t, f) = Build();
        using var _ = t;
        t.Runner.In(() => t.Engine.Ui.Focus(f.Send));
        t.Runner.In(() => f.Dialog.SetActive(true));
        t.Runner.Frame();
        // The covered button no longer takes Enter.
        Press(t, Key.Enter);
        Assert.Empty(f.Clicks);
        Press(t, Key.Tab);
        Assert.Same(f.Ok, t.Engine.Ui.FocusedControl);
        Press(t, Key.Tab);
        Assert.Same(f.Ok, t.Engine.Ui.FocusedControl);
        Press(t, Key.Enter);
        Assert.Equal(["Ok"], f.Clicks);
    }

    [Fact]
    public void A_form_hidden_and_shown_again_gives_the_keyboard_back_to_the_field_that_had_it()
    {
        var (t, f) = Build();
        using var _ = t;
        Press(t, Key.Tab);
        Assert.Same(f.Password, t.Engine.Ui.FocusedControl);
        // Sent: the form goes away while the server answers, and comes back with an error.
        t.Runner.In(() => f.Screen.SetActive(false));
        t.Runner.Frames(3);
        Press(t, Key.Tab);
        Assert.Null(t.Engine.Ui.FocusedControl); // nothing of a hidden form can be reached
        t.Runner.In(() => f.Screen.SetActive(true));
        t.Runner.Frames(2);
        Assert.Same(f.Password, t.Engine.Ui.FocusedControl);
        t.Runner.Platform.Type("x");
        t.Runner.Frame();
        Assert.Equal("x", f.Password.text);

        // Left from a button, the form comes back on its first field.
        t.Runner.In(() => t.Engine.Ui.Focus(f.Send));
        t.Runner.Frame();
        t.Runner.In(() => f.Screen.SetActive(false));
        Press(t, Key.Tab);
        t.Runner.In(() => f.Screen.SetActive(true));
        t.Runner.Frames(2);
        Assert.Same(f.Name, t.Engine.Ui.FocusedControl);
    }

    [Fact]
    public void A_form_shown_under_a_dialog_leaves_the_keyboard_to_the_dialog_until_it_closes()
    {
        var (t, f) = Build();
        using var _ = t;
        t.Runner.In(() =>
        {
            f.Screen.SetActive(false);
            f.Dialog.SetActive(true);
            t.Engine.Ui.Focus(f.Ok);
        });
        t.Runner.Frames(2);
        t.Runner.In(() => f.Screen.SetActive(true));
        t.Runner.Frames(3);
        Assert.Same(f.Ok, t.Engine.Ui.FocusedControl);
        Press(t, Key.Enter);
        Assert.Equal(["Ok"], f.Clicks);
        t.Runner.In(() => f.Dialog.SetActive(false));
        t.Runner.Frames(3);
        Assert.Same(f.Name, t.Engine.Ui.FocusedControl);
    }

    [Fact]
    public void A_tap_whose_press_and_release_come_in_one_frame_clicks()
    {
        var (t, f) = Build();
        using var _ = t;
        t.Runner.Click(f.Send); // press and release in the same frame's input
        Assert.Equal(["Send"], f.Clicks);
        Assert.False(f.Send.pressed);
        // A tap on a button takes the keyboard from the field.
        Assert.Null(t.Engine.Ui.FocusedControl);
    }
}
