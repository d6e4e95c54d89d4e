using DiceRace.Accounts;
using DiceRace.App;
using System.Diagnostics;
using System.Runtime.InteropServices;
using DiceRace.EndToEnd.Smoke;
using DiceRace.Engine.Platform;

namespace DiceRace.EndToEnd.Server;

public class EmbeddedServerTests
{
    [Fact]
    public async Task The_game_serves_the_wallet_itself_when_nothing_answers_at_the_default_address()
    {
        var runner = HeadlessRunner.Create(Path.Combine(Path.GetTempPath(), "dicerace-embedded-" + Guid.NewGuid().ToString("N")));
        var first = new EmbeddedServer(runner.Engine.Log);
        var second = new EmbeddedServer(runner.Engine.Log);
        try
        {
            await first.EnsureRunningAsync(WalletSettings.DefaultServer);
            using var http = new HttpClient();
            var page = await http.GetAsync(WalletSettings.DefaultServer + "/wallet");
            Assert.True(page.IsSuccessStatusCode);
            Assert.Contains("<html", await page.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);

            // A second client on the machine finds it answering and starts nothing.
            await second.EnsureRunningAsync(WalletSettings.DefaultServer);
            Assert.False(second.IsServing);

            // Another address is somebody else's server: nothing is started for it.
            var other = new EmbeddedServer(runner.Engine.Log);
            await other.EnsureRunningAsync("https://wallet.example.org");
            Assert.False(other.IsServing);
        }
        finally
        {
            await first.DisposeAsync();
            await second.DisposeAsync();
        }
    }

    /// A game started headless with a stored token, so its first request starts the embedded server.
    /// Headless game time runs far faster than real time; 100,000 seconds of it last about a minute.
    private static Process StartServingGame(string home)
    {
        var credentials = Path.Combine(home, "data", "DiceRace", "first", "credentials", "credentials.json");
        Directory.CreateDirectory(Path.GetDirectoryName(credentials)!);
        File.WriteAllText(credentials, """{"playerToken":"not-a-real-token"}""");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--profile", "first", "--seconds", "100000" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        return Process.Start(psi)!;
    }

    private static async Task<bool> WalletAnswers()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try { return (await http.GetAsync(WalletSettings.DefaultServer + "/wallet")).IsSuccessStatusCode; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    [SkippableTheory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public async Task A_game_serving_for_the_machine_stops_on_a_signal_and_the_other_client_takes_over(PosixSignal signal)
    {
        // The address is fixed: a game someone else runs on this machine would be the one serving.
        Skip.If(await WalletAnswers(), "another program already serves " + WalletSettings.DefaultServer);
        var home = Path.Combine(Path.GetTempPath(), "dicerace-embedded-" + Guid.NewGuid().ToString("N"));
        var runner = HeadlessRunner.Create(Path.Combine(home, "second"));
        var second = new EmbeddedServer(runner.Engine.Log);
        using var first = StartServingGame(home);
        var output = first.StandardOutput.ReadToEndAsync();
        var errors = first.StandardError.ReadToEndAsync();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!await WalletAnswers() && DateTime.UtcNow < deadline) await Task.Delay(100);
            Assert.True(await WalletAnswers(), "the first game did not start serving");
            await second.EnsureRunningAsync(WalletSettings.DefaultServer);
            Assert.False(second.IsServing);

            Assert.Equal(0, kill(first.Id, signal == PosixSignal.SIGTERM ? 15 : 2));
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(15)), "the game ignored the signal");
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {await output} {await errors}");
            Assert.Contains("summary:", await output);

            // The next request of the client left behind finds nobody and serves itself.
            await second.EnsureRunningAsync(WalletSettings.DefaultServer);
            Assert.True(second.IsServing);
            Assert.True(await WalletAnswers());
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            await second.DisposeAsync();
            runner.Engine.Dispose();
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
