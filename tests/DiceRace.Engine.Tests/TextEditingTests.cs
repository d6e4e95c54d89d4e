/*
 * Drives TextInput.Edit directly with hand-made InputState frames and checks the text, caret,
 * selection and events that result. Small helpers build one frame each, and a table strings them
 * into editing sessions that one theory plays back. Lengths, limits and caret positions count
 * UTF-16 units, while editing moves by whole visible letters, and most rows probe the gap between
 * the two. The last test goes through a canvas and the runner instead, since it needs real focus
 * and frames.
 */
using DiceRace.Engine.Input;
using DiceRace.Engine.UI;

namespace DiceRace.Engine.Tests;

/// The text field's own editing, one frame of keys at a time, without a canvas or a window.
public class TextEditingTests
{
    /// <summary>
    /// These helpers return an action that fills in a fresh InputState, so a row in the table reads
    /// as a list of frames. Press marks the key as going down in this frame without being held.
    /// </summary>
    private static Action<InputState> Type(string s) => i => i.Typed = s;
    private static Action<InputState> Paste(string s) => i => i.Pasted = s;
    private static Action<InputState> Press(Key k) => i => i.SetKey(k, false, true);
    /// <summary>
    /// Control is held from before while A goes down in this frame, which is how the chord looks
    /// when it completes.
    /// </summary>
    private static readonly Action<InputState> SelectAll = i => { i.SetKey(Key.Control, true, false); i.SetKey(Key.A, true, true); };

    private const string Emoji = "\U0001F600";                                   // a surrogate pair
    private const string Accented = "e\u0301";                                   // e and a combining acute accent
    private const string ThumbsUpDark = "\U0001F44D\U0001F3FD";                  // a hand and its skin tone: two pairs, one letter
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467"; // three people joined into one letter

    /// <summary>
    /// Each row gives a description, the limit (0 leaves the field's default), the frames, and the
    /// expected text and caret. For the accent row, "e" plus its mark takes 2 units, so Right moves
    /// the caret from 0 to 2 and typing "x" leaves it at 3. For the paste with limit 4, "a" and the
    /// toned hand need 5 units; the bare hand would fit in 3, but it is half a letter, so only "a"
    /// stays.
    /// </summary>
    public static TheoryData<string, int, Action<InputState>[], string, int> Edits => new()
    {
        { "backspace deletes a surrogate pair whole", 0, [Type("a" + Emoji), Press(Key.Backspace)], "a", 1 },
        { "backspace deletes a letter with its accent", 0, [Type("n" + Accented), Press(Key.Backspace)], "n", 1 },
        { "backspace deletes joined people as one", 0, [Type("a" + Family), Press(Key.Backspace)], "a", 1 },
        { "delete takes the letter after the caret whole", 0, [Type(Emoji + "b"), Press(Key.Home), Press(Key.Delete)], "b", 0 },
        { "left steps over a surrogate pair", 0, [Type("a" + Emoji), Press(Key.Left), Type("x")], "ax" + Emoji, 2 },
        { "right steps over a letter with its accent", 0, [Type(Accented + "z"), Press(Key.Home), Press(Key.Right), Type("x")], Accented + "xz", 3 },
        { "left at the start and right at the end stay put", 0, [Type("ab"), Press(Key.Right), Press(Key.Home), Press(Key.Left), Type("x")], "xab", 1 },
        { "backspace at the start and delete at the end do nothing", 0, [Type("ab"), Press(Key.Delete), Press(Key.Home), Press(Key.Backspace)], "ab", 0 },
        { "a paste goes in at the caret", 0, [Type("ad"), Press(Key.Left), Paste("bc")], "abcd", 3 },
        { "a paste drops line breaks and tabs", 0, [Paste("a\r\nb\tc")], "abc", 3 },
        { "typed and pasted in one frame: the typing first", 0, [i => { i.Typed = "ab"; i.Pasted = "cd"; }], "abcd", 4 },
        { "end goes to the end after home", 0, [Type("abc"), Press(Key.Home), Press(Key.End), Type("d")], "abcd", 4 },
        { "the limit keeps whole letters of what is typed", 3, [Type("ab" + Emoji)], "ab", 2 },
        { "a paste over the limit is cut between letters", 4, [Paste("a" + ThumbsUpDark)], "a", 1 },
        { "a full field takes nothing more", 2, [Type("ab"), Press(Key.Home), Type("x")], "ab", 0 },
        { "a selection leaves room under the limit for what replaces it", 3, [Type("abc"), SelectAll, Paste("xyz")], "xyz", 3 },
        { "select all then backspace empties the field", 0, [Type("a" + Emoji), SelectAll, Press(Key.Backspace)], "", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_edit_the_field_by_whole_letters(string what, int limit, Action<InputState>[] frames, string text, int caret)
    {
        using var t = new TestEngine();
        var field = t.Make<TextInput>("field");
        if (limit > 0) field.characterLimit = limit;
        // Collects the value passed with each change, so that the states between frames can be
        // checked as well as the final one.
        var seen = new List<string>();
        field.onValueChanged.AddListener(seen.Add);
        using (t.Engine.Enter())
            foreach (var frame in frames)
            {
                // A new state for each frame keeps keys and text of one frame from being seen
                // again in the next.
                var input = new InputState();
                frame(input);
                field.Edit(input);
            }
        Assert.Equal(text, field.text);
        Assert.Equal(caret, field.caret);
        Assert.False(field.hasSelection, what);
        // Every edit was reported, and none left half a letter behind.
        Assert.Equal(text, seen.LastOrDefault() ?? "");
        // A broken pair can show up in a middle state and be gone by the end, so each reported
        // value is checked, not just the last.
        Assert.All(seen, s => Assert.False(HasLoneSurrogate(s), $"{what}: {s}"));
    }

    [Theory]
    [InlineData("ab" + Emoji, 3, "ab")]
    [InlineData("ab" + Emoji, 4, "ab" + Emoji)]
    [InlineData("line\none", 0, "lineone")]
    public void A_text_set_in_code_is_held_to_the_limit_in_whole_letters(string set, int limit, string kept)
    {
        using var t = new TestEngine();
        var field = t.Make<TextInput>("field");
        if (limit > 0) field.characterLimit = limit;
        // The setter follows the same rules as typing: at limit 3 the emoji would be split after
        // its first unit, so it is dropped whole, while at limit 4 it fits exactly. Line breaks go
        // even without a limit. The caret ends up behind the kept text.
        field.text = set;
        Assert.Equal(kept, field.text);
        Assert.Equal(kept.Length, field.caret);
    }

    [Fact]
    public void Enter_submits_the_text_after_giving_the_keyboard_up_so_the_form_can_pass_it_on()
    {
        using var t = new TestEngine();
        var field = t.Make<TextInput>("field");
        var next = t.Make<TextInput>("next");
        var events = new List<string>();
        field.onEndEdit.AddListener(s => events.Add("end " + s));
        // Moves the focus from inside the submit event, as a form does. If the field gave up the
        // keyboard only after this event, it would take the focus away from "next" again, so "end"
        // has to come before "submit".
        field.onSubmit.AddListener(s => { events.Add("submit " + s); t.Engine.Ui.Focus(next); });
        using (t.Engine.Enter())
        {
            t.Engine.Ui.Focus(field);
            // Text and Enter arrive in the same frame, and the typed text must go in first, or the
            // events would carry an empty string.
            var input = new InputState { Typed = "Ada" };
            input.SetKey(Key.Enter, false, true);
            field.Edit(input);
            Assert.False(input.GetKeyDown(Key.Enter), "the Enter is taken, so a button focused by the form does not click on it");
        }
        Assert.Same(next, t.Engine.Ui.FocusedControl);
        Assert.Equal(["end Ada", "submit Ada"], events);
    }

    [Fact]
    public void A_listener_that_throws_on_an_edit_is_logged_and_the_field_keeps_working()
    {
        using var t = new TestEngine();
        TextInput? field = null;
        t.WithScenes(("form", () =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            field = UiFactory.Input("Field", canvas.transform, "Name", DiceRace.Engine.Graphics.Color.white, DiceRace.Engine.Graphics.Color.black);
        }));
        t.Runner.Frame();
        // Throws for the first value only, so the later change to "ab" shows that the listener is
        // still attached and the field still works.
        field!.onValueChanged.AddListener(v => { if (v == "a") throw new InvalidOperationException("boom"); });
        t.Runner.TypeInto(field, "a");
        Assert.Equal(1, t.Engine.Log.ErrorCount);
        Assert.True(t.Engine.Log.Contains("boom"));
        // Type only queues the text on the platform; the next frame delivers it. The result "ab"
        // shows that the "a" was kept although its listener threw.
        t.Runner.Platform.Type("b");
        t.Runner.Frame();
        Assert.Equal("ab", field.text);
        Assert.Same(field, t.Engine.Ui.FocusedControl);
    }

    /// <summary>
    /// Walks over well-formed pairs two units at a time, so any surrogate met on its own is half a
    /// letter. The emoji is high then low and is skipped; its first unit alone has no partner after
    /// it and returns true, as does a low unit with no high one before it.
    /// </summary>
    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }
}
