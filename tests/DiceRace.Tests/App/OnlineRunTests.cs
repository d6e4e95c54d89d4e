/*
 * Checks which e-mails the --sign-in option accepts and what verdict an OnlineRun gives on a
 * match. The parsing tests pass an argument list to CommandLine.Parse and read back a pair of
 * options and problem text. The run tests skip the parser: they build RunOptions directly, report
 * events to the run, then read Scripted, Over, Problem and Pairs.
 */
using DiceRace.App;

namespace DiceRace.Tests.App;

/// --sign-in and --match as a script uses them: what is accepted, and when a run counts as a failure.
public sealed class OnlineRunTests
{
    [Theory]
    [InlineData("ana@example.com", "ana@example.com", null)]
    [InlineData(" ana@example.com ", "ana@example.com", null)]
    [InlineData("ana", null, "--sign-in")]
    [InlineData("a@b@c.d", null, "--sign-in")]
    public void The_sign_in_option_takes_an_e_mail_and_nothing_else(string value, string? email, string? error)
    {
        // Outer spaces are trimmed before the check, and a second @ is refused just like a missing
        // one.
        var (options, problem) = CommandLine.Parse(["--sign-in", value]);
        Assert.Equal(email, options?.SignIn);
        if (error == null) Assert.Null(problem);
        else Assert.Contains(error, problem);
    }

    [Fact]
    public void A_password_on_the_command_line_is_not_an_option()
    {
        var (options, problem) = CommandLine.Parse(["--sign-in", "ana@example.com", "--password", "secret"]);
        Assert.Null(options);
        Assert.Contains("Unknown option '--password'", problem);
    }

    public enum Seen { Nothing, Won, Lost, Collecting, Refused }

    [Theory]
    [InlineData(Seen.Nothing, false, "the run ended before its match (2 players, stake 10) did", "unfinished")]
    [InlineData(Seen.Won, true, null, "won")]
    [InlineData(Seen.Lost, true, null, "lost")]
    [InlineData(Seen.Collecting, false, null, "won")]
    [InlineData(Seen.Refused, true, "sign-in refused", "failed")]
    public void A_match_run_succeeds_only_when_its_match_ended_here(Seen seen, bool over, string? problem, string result)
    {
        var run = new OnlineRun(new RunOptions { Headless = true, Match = (2, 10), SignIn = "ana@example.com" });
        switch (seen)
        {
            case Seen.Won: run.MatchEnded(won: true); break;
            case Seen.Lost: run.MatchEnded(won: false); break;
            // The win is already reported, but while Collecting is set the run is not over, though
            // its result reads "won" and it has no problem.
            case Seen.Collecting: run.MatchEnded(won: true); run.Collecting = true; break;
            case Seen.Refused: run.Fail("sign-in refused"); break;
        }
        Assert.True(run.Scripted);
        Assert.Equal(over, run.Over);
        Assert.Equal(problem, run.Problem());
        Assert.Equal(("match", result), run.Pairs().Single());
    }

    [Fact]
    public void A_run_with_a_window_and_no_time_limit_is_not_scripted()
    {
        // A match alone is not enough, and neither is Headless alone; a match with a time limit
        // is.
        Assert.False(new OnlineRun(new RunOptions { Match = (2, 10) }).Scripted);
        Assert.True(new OnlineRun(new RunOptions { Match = (2, 10), Seconds = 60 }).Scripted);
        Assert.False(new OnlineRun(new RunOptions { Headless = true }).Scripted);
    }
}
