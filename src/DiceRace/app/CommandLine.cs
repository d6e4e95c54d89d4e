/*
 * Turns the process arguments into one immutable RunOptions, or into a single message for the
 * user. Parse walks the arguments left to right, and its local helpers take an option's value from
 * the same array by moving the shared index. Bad values are thrown as FormatException inside the
 * loop and come back as the error half of the result, so a caller gets either options or an error.
 * Rules that involve the finished set of options are checked after the loop.
 */
using System.Globalization;

namespace DiceRace.App;

/// The options a run was started with.
public sealed record RunOptions
{
    public string Profile { get; init; } = "default";
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null means --after was not given; GameApp then takes the screenshot at 1 second of game
    /// time.
    /// </summary>
    public double? ScreenshotAfter { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null leaves a windowed run without a time limit, while a headless run stops after 3600
    /// seconds of game time.
    /// </summary>
    public double? Seconds { get; init; }
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    public string? Server { get; init; }
    /// After sign-in, match into a room of this many players at this stake (--match N:S).
    public (int players, int stake)? Match { get; init; }
    /// Game time runs this many times faster than real time (--time-scale N); for demos and quick checks.
    public float TimeScale { get; init; } = 1f;
    /// Sign in with this e-mail (--sign-in); the password never comes from the command line.
    public string? SignIn { get; init; }
    public bool Help { get; init; }
}

public static class CommandLine
{
    public const string Usage = """
        DiceRace — a four-colour dice race for 2 to 4 players.

        Usage: DiceRace [options]
          --profile NAME        separate settings, credentials and log (several clients on one machine)
          --scene NAME|INDEX    start in this scene instead of the menu (build index 0)
          --screenshot FILE     save a PNG of the window, then exit (use with --after)
          --after SECONDS       game time before the screenshot is taken (default 1)
          --headless            no window; offline the clock runs as fast as it can, online at real time
          --seconds N           stop after N seconds of game time and print a summary line
          --seed N              seed the game's random numbers
          --autoplay            every colour is played by the computer through the same controls
          --server URL          the DiceRace server (rooms and wallet) to use
          --match N:STAKE       after sign-in, look for an online match of N players (2-4) at that stake
          --time-scale N        game time runs N times faster (default 1; every client of a match alike)
          --sign-in EMAIL       sign in with this e-mail; the password is read from DICERACE_PASSWORD
                                or else from standard input (never from the command line)
          --help                show this text
        """;

    /// Parses the arguments, or returns a message saying what is wrong.
    public static (RunOptions? options, string? error) Parse(string[] args)
    {
        var o = new RunOptions();
        // The index also moves inside Next, so an option with a value uses up two arguments: in
        // "--seed 7 --headless" the loop sees index 0, then 2.
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the following argument as it stands, even one that begins with "--"; only
            // running out of arguments is an error here.
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value.");
                return args[++i];
            }
            double Number(string what)
            {
                var v = Next();
                // The invariant culture reads "1.5" alike on every machine. NaN needs its own test
                // because NaN < 0 is false.
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d < 0 || double.IsNaN(d))
                    throw new FormatException($"{what} must be a number of seconds, not '{v}'.");
                return d;
            }
            try
            {
                // Only the matching arm runs, so only that option consumes a value. Each arm
                // copies the record with one property replaced, so a repeated option keeps its
                // last value: "--seed 1 --seed 2" gives 2.
                o = a switch
                {
                    "--profile" => o with { Profile = Next() },
                    "--scene" => o with { Scene = Next() },
                    "--screenshot" => o with { Screenshot = Next() },
                    "--after" => o with { ScreenshotAfter = Number("--after") },
                    "--headless" => o with { Headless = true },
                    "--seconds" => o with { Seconds = Number("--seconds") },
                    "--seed" => o with { Seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : throw new FormatException("--seed must be a whole number.") },
                    "--autoplay" => o with { Autoplay = true },
                    "--server" => o with { Server = Next() },
                    "--match" => o with { Match = MatchOption(Next()) },
                    "--time-scale" => o with { TimeScale = ScaleOption(Next()) },
                    "--sign-in" => o with { SignIn = EmailOption(Next()) },
                    "--help" or "-h" => o with { Help = true },
                    _ => throw new FormatException($"Unknown option '{a}'. Try --help."),
                };
            }
            catch (FormatException e)
            {
                // The first bad argument ends parsing, and the options gathered so far are
                // dropped. This holds after --help too, since that only sets a flag.
                return (null, e.Message);
            }
        }
        if (!Engine.Storage.UserPaths.IsValidProfile(o.Profile))
            return (null, $"Profile name '{o.Profile}' may use only letters, digits, '-' and '_' (up to 40).");
        // Checked after the loop so that the order of the two options does not matter.
        if (o.Screenshot != null && o.Headless)
            return (null, "--screenshot needs the window; it cannot be combined with --headless.");
        return (o, null);
    }

    /// <summary>
    /// Inclusive upper limit, also quoted in ScaleOption's message.
    /// </summary>
    public const float MaxTimeScale = 100f;

    private static string EmailOption(string v) =>
        Account.LoginHandler.EmailProblem(v) is { } problem ? throw new FormatException($"--sign-in: {problem}") : v.Trim();

    private static float ScaleOption(string v)
    {
        // NaN fails f > 0 and infinity fails the upper limit, so both reach the throw below.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && f <= MaxTimeScale)
            return f;
        throw new FormatException($"--time-scale needs a number above 0 and up to {MaxTimeScale:0}, not '{v}'.");
    }

    private static (int, int) MatchOption(string v)
    {
        var parts = v.Split(':');
        // NumberStyles.None accepts digits only, so a sign or space is refused and the stake
        // cannot be negative. "3:100" gives (3, 100); "5:100", "3:-1" and "3" are refused.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 2 and <= 4
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stake))
            return (n, stake);
        throw new FormatException($"--match needs PLAYERS:STAKE with 2 to 4 players and a whole stake, not '{v}'.");
    }
}
