using System.Diagnostics;
using DiceRace.App;
using DiceRace.EndToEnd.Smoke;

namespace DiceRace.EndToEnd.Online;

/// The game as a scripted client: a real process, headless, signing in with --sign-in and playing
/// --match against the real server; its exit code and last lines say whether the match was played.
public sealed class HeadlessClientTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const int Stake = 10;

    [Fact]
    public async Task Two_headless_clients_play_a_staked_match_to_its_end_and_both_exit_0()
    {
        var ana = await server.SignUpAsync("hana");
        var ben = await server.SignUpAsync("hben");
        var runs = await Task.WhenAll(
            Task.Run(() => Run("a", ana.Email, LocalServer.Password, passwordOnStdin: true, "--match", $"2:{Stake}", "--autoplay", "--time-scale", "40")),
            Task.Run(() => Run("b", ben.Email, LocalServer.Password, passwordOnStdin: false, "--match", $"2:{Stake}", "--autoplay", "--time-scale", "40")));

        foreach (var r in runs) Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Errors}\n{Tail(r.Output)}");
        var results = runs.Select(r => Summary(r.Output)).ToArray();
        Assert.Equal(["lost", "won"], results.Select(s => s["match"]).Order());
        Assert.All(results, s => Assert.Equal("0", s["errors"]));
        // Both ended on the same position, which each prints as its board's digest.
        Assert.Matches("^[0-9a-f]{16}$", results[0]["board"]);
        Assert.Equal(results[0]["board"], results[1]["board"]);
        Assert.All(runs, r => Assert.DoesNotContain(LocalServer.Password, r.Output + r.Errors));
        var balances = new[] { (await server.LedgerAsync(ana.Token)).Balance, (await server.LedgerAsync(ben.Token)).Balance };
        Assert.Equal([1000 - Stake, 1000 + Stake], balances.Order());
    }

    [Fact]
    public async Task A_headless_client_whose_time_runs_out_before_its_match_ends_exits_non_zero_and_says_so()
    {
        var alone = await server.SignUpAsync("halone");
        // 200 game seconds at 10× are 20 s of real time: enough to sign in and wait in a room on a loaded
        // machine, not to play, since nobody else looks for this match.
        var r = Run("c", alone.Email, LocalServer.Password, passwordOnStdin: true, "--match", $"2:{Stake}", "--autoplay", "--time-scale", "10", "--seconds", "200");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"error: the run ended before its match (2 players, stake {Stake}) did", r.Errors);
        Assert.Equal("unfinished", Summary(r.Output)["match"]);
        // Paced, the client had the time to sign in and take its seat in a room before the end.
        Assert.Contains("Signed in.", r.Output);
        Assert.Contains("Connecting to the rooms service", r.Output);
    }

    [Fact]
    public async Task A_refused_sign_in_ends_the_run_at_once_with_exit_1_and_the_reason()
    {
        var account = await server.SignUpAsync("hwrong");
        var r = Run("d", account.Email, "not-the-password", passwordOnStdin: false, "--match", $"2:{Stake}", "--autoplay", "--seconds", "600");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"error: sign-in as {account.Email} refused", r.Errors);
        Assert.Equal("failed", Summary(r.Output)["match"]);
        Assert.DoesNotContain("not-the-password", r.Output + r.Errors);
    }

    private GameProcess.Result Run(string profile, string email, string password, bool passwordOnStdin, params string[] args)
    {
        var home = Directory.CreateTempSubdirectory("dicerace-headless-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            foreach (var a in new[] { GameProcess.GameDll, "--headless", "--profile", profile, "--server", server.BaseUrl, "--sign-in", email })
                psi.ArgumentList.Add(a);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            if (passwordOnStdin) psi.Environment.Remove(SignInSecret.Variable);
            else psi.Environment[SignInSecret.Variable] = password;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (passwordOnStdin) p.StandardInput.WriteLine(password);
            p.StandardInput.Close();
            if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"The headless client did not exit: {Tail(stdout.Result)}");
            }
            return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    /// The pairs of the run's "summary:" line.
    private static Dictionary<string, string> Summary(string output)
    {
        var line = output.Split('\n').Last(l => l.StartsWith("summary:", StringComparison.Ordinal));
        return line["summary:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1].Trim() : "");
    }

    private static string Tail(string output) => string.Join('\n', output.Split('\n').TakeLast(25));
}
