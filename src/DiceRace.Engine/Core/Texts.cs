using System.Runtime.CompilerServices;

namespace DiceRace.Engine;

/// Texts that come back again and again (a clock's seconds, a roll's line, a turn's title) made
/// once per thread: formatted into the caller's stack buffer and looked up by their characters, so a
/// text seen before costs no allocation.
public static class Texts
{
    // Per thread, as several engines may run on threads of their own; a few thousand texts at most,
    // after which new ones are made as usual.
    [ThreadStatic] private static Dictionary<string, string>? known;
    private const int Kept = 4096;

    /// The string with these characters, the same instance each time once kept.
    public static string Intern(ReadOnlySpan<char> text)
    {
        var texts = known ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (texts.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var kept)) return kept;
        var made = text.ToString();
        if (texts.Count < Kept) texts[made] = made;
        return made;
    }

    /// An interpolated text as <c>string.Create(provider, buffer, …)</c> would make it, formatted
    /// into <paramref name="buffer"/> (stack memory of the caller's; a longer text borrows more) and
    /// interned.
    public static string Of(IFormatProvider? provider, Span<char> buffer,
        [InterpolatedStringHandlerArgument(nameof(provider), nameof(buffer))] ref DefaultInterpolatedStringHandler text)
    {
        var made = Intern(text.Text);
        text.Clear();
        return made;
    }
}
