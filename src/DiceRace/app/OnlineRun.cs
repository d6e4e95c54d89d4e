namespace DiceRace.App;

/// How far a scripted online run (--sign-in, --match) got: the sign-in, the search and its match.
/// The run ends once the outcome is known and says it in its exit code and its last lines, so a
/// failure is never reported as success.
public sealed class OnlineRun
{
    private readonly RunOptions options;

    public OnlineRun(RunOptions options) => this.options = options;

    /// Why the run cannot do what it was asked (a refused sign-in or search, a match stopped here).
    public string? Failure { get; private set; }
    /// "won" or "lost" once this client saw its match end.
    public string? Result { get; private set; }
    /// The winner's pot is still being collected: the run waits for it before it ends.
    public bool Collecting { get; set; }

    /// The run was asked to go online and has no window or a time limit: it ends by itself.
    public bool Scripted => (options.Match != null || options.SignIn != null) && (options.Headless || options.Seconds != null);

    /// Nothing is left to wait for: the match is over and its points settled, or the run has failed.
    public bool Over => Failure != null || (Result != null && !Collecting);

    public void Fail(string why) => Failure ??= why;

    /// A short hash of the board's digest as the match ended on it: equal on every client that
    /// showed the same end, so scripted clients of one match can be compared.
    public string? Board { get; private set; }

    public void MatchEnded(bool won, string? boardDigest = null)
    {
        Result ??= won ? "won" : "lost";
        if (boardDigest != null) Board ??= Hash(boardDigest);
    }

    private static string Hash(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..16];

    /// Null when the run did what it was asked; else the line that says why not.
    public string? Problem()
    {
        if (Failure != null) return Failure;
        if (options.Match is var (players, stake) && Result == null)
            return $"the run ended before its match ({players} players, stake {stake}) did";
        return null;
    }

    public IEnumerable<(string, string)> Pairs()
    {
        if (options.Match != null) yield return ("match", Result ?? (Failure != null ? "failed" : "unfinished"));
        if (Board != null) yield return ("board", Board);
    }
}
