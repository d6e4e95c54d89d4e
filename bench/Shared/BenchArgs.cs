using System.Globalization;

namespace DiceRace.Bench.Shared;

/// A benchmark's "--name value" options, read in the invariant culture. A value that does not
/// parse stops the run with the option's name rather than falling back quietly.
public sealed class BenchArgs(string[] args)
{
    public bool Has(string name) => Array.IndexOf(args, name) >= 0;

    public string? Find(string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    public string Get(string name, string fallback) => Find(name) ?? fallback;

    public int Get(string name, int fallback) =>
        Find(name) is { } text ? Parse(name, text, static t => int.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture)) : fallback;

    public double Get(string name, double fallback) =>
        Find(name) is { } text ? Parse(name, text, static t => double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture)) : fallback;

    private static T Parse<T>(string name, string text, Func<string, T> parse)
    {
        try { return parse(text); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new FormatException($"{name} takes a number, not '{text}'.", e);
        }
    }
}
