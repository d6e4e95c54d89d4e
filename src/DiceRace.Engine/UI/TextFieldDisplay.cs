using DiceRace.Engine.Graphics;
using DiceRace.Engine.Platform;

namespace DiceRace.Engine.UI;

/// What a text field's label shows: the part of its text that fits, scrolled so that the caret
/// stays in view, with the blinking caret in it while the field has the keyboard; and its placeholder.
internal static class TextFieldDisplay
{
    private const double BlinkPeriod = 1.0, BlinkShown = 0.55;

    /// Brings the field's labels up to date. A field just laid out, or one with the keyboard, is
    /// always synced; any other only when something it shows has changed.
    public static void Sync(TextInput input, RectF fieldRect, float scale, bool laidOut, IPlatform platform, bool focused, double now)
    {
        if (input.textComponent is { } label && (laidOut || focused || !Unchanged(input, label, fieldRect, scale, platform)))
        {
            var lrt = label.rectTransform;
            var width = (lrt.transform.parent == input.transform ? lrt.Compute(fieldRect) : lrt.rect).width * scale;
            var all = input.DisplayText;
            var (from, to) = Window(input, all, width, label.fontSize * scale, label.bold, platform);
            input.shownFrom = from;
            var shown = all[from..to];
            // A selection is shown by its highlight instead of the caret.
            if (focused && !input.hasSelection)
            {
                var blinkOn = (now - input.caretSince) % BlinkPeriod < BlinkShown;
                shown = shown.Insert(Math.Clamp(input.caret - from, 0, shown.Length), blinkOn ? "|" : " ");
            }
            label.richText = false;
            label.text = shown;
            input.synced = focused ? default : (input.text, input.password, input.caret, from, fieldRect, scale, label.fontSize, label.bold, platform.TextVersion, label.text);
        }
        if (input.placeholderComponent != null)
        {
            input.placeholderComponent.text = input.placeholder;
            // Shown while empty, focused or not: a form opens with its first field focused, and an
            // unnamed box there would leave the player guessing what it wants.
            input.placeholderComponent.enabled = input.text.Length == 0;
        }
    }

    /// The part of a field's text it shows: a text longer than the field scrolls so that the caret
    /// stays in view, and is cut at the field's right edge. Cuts fall between whole letters.
    private static (int from, int to) Window(TextInput input, string all, float width, float sizePx, bool bold, IPlatform platform)
    {
        var caret = Math.Min(input.caret, all.Length);
        bool Fits(int a, int b) => platform.MeasureText(all[a..b] + "|", sizePx, bold).X <= width;
        var from = Math.Clamp(input.shownFrom, 0, caret);
        while (from < caret && !Fits(from, caret)) from = TextElements.After(all, from);
        // Text deleted at the end lets earlier text back in.
        while (from > 0 && Fits(TextElements.Before(all, from), all.Length)) from = TextElements.Before(all, from);
        var to = all.Length;
        while (to > caret && !Fits(from, to)) to = TextElements.Before(all, to);
        return (from, to);
    }

    private static bool Unchanged(TextInput input, TextLabel label, RectF fieldRect, float scale, IPlatform platform)
    {
        var s = input.synced;
        return s.shown != null && ReferenceEquals(s.text, input.text) && s.password == input.password && s.caret == input.caret
            && s.shownFrom == input.shownFrom && s.rect == fieldRect && s.scale == scale && s.fontSize == label.fontSize && s.bold == label.bold
            && s.textVersion == platform.TextVersion && ReferenceEquals(s.shown, label.text) && !label.richText;
    }
}
