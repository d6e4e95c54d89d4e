using DiceRace.Account;
using DiceRace.App;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using DiceRace.EndToEnd.Smoke;
using DiceRace.Engine.Platform;
using DiceRace.Testing;

namespace DiceRace.EndToEnd.Server;

public class EmbeddedServerTests
{
    /// A loopback address with a port nobody listens on now: the tests keep off the machine's real 5080.
    private static string FreeAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    [Fact]
    public async Task The_game_serves_the_wallet_itself_when_nothing_answers_at_its_address()
    {
        var home = Directory.CreateTempSubdirectory("dicerace-embedded-").FullName;
        var address = FreeAddress();
        var runner = HeadlessRunner.Create(Path.Combine(home, "client"));
        var first = new EmbeddedServer(runner.Engine.Log, address, home);
        var second = new EmbeddedServer(runner.Engine.Log, address, home);
        try
        {
            await first.EnsureRunningAsync(address);
            Assert.True(first.IsServing);
            using var http = new HttpClient();
            var page = await http.GetAsync(address + "/wallet");
            Assert.True(page.IsSuccessStatusCode);
            Assert.Contains("<html", await page.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
            // The wallet lives in the folder it was given, not in the user's data folder.
            Assert.True(File.Exists(Path.Combine(home, "wallet.db")));

            // A second client on the machine finds it answering and starts nothing.
            await second.EnsureRunningAsync(address + "/");
            Assert.False(second.IsServing);

            // Another address is somebody else's server: nothing is started for it.
            var other = new EmbeddedServer(runner.Engine.Log, FreeAddress(), home);
            await other.EnsureRunningAsync("https://wallet.example.org");
            await other.EnsureRunningAsync(address);
            Assert.False(other.IsServing);
        }
        finally
        {
            await first.DisposeAsync();
            await second.DisposeAsync();
            runner.Engine.Dispose();
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public async Task The_game_s_server_is_not_started_for_a_game_that_talks_to_another()
    {
        var home = Directory.CreateTempSubdirectory("dicerace-embedded-").FullName;
        var runner = HeadlessRunner.Create(home);
        var server = EmbeddedServer.ForGame(runner.Engine.Log, "https://wallet.example.org");
        try
        {
            await server.WhenServing();
            Assert.False(server.IsServing);
        }
        finally
        {
            await server.DisposeAsync();
            runner.Engine.Dispose();
            Directory.Delete(home, true);
        }
    }

    [Theory]
    [InlineData("https://127.0.0.1:5080")]
    [InlineData("http://192.0.2.1:5080")]
    [InlineData("http://127.0.0.1:5080/wallet")]
    [InlineData("not an address")]
    public void Only_a_plain_http_address_on_this_machine_can_be_served(string address)
    {
        using var home = new TempFolder("embedded");
        var runner = HeadlessRunner.Create(home.Path);
        Assert.Throws<ArgumentException>(() => new EmbeddedServer(runner.Engine.Log, address));
        runner.Engine.Dispose();
    }

    /// A game started headless with a stored token, so its first request starts the embedded server.
    /// Headless game time runs far faster than real time; 100,000 seconds of it last about a minute.
    /// It starts with Ctrl+C and SIGTERM handled as from a terminal: a test runner started in the
    /// background of a script (as test.sh starts each project) has SIGINT ignored, the game would
    /// inherit that, and .NET leaves a signal ignored at start ignored.
    private static Process StartServingGame(string home, string address)
    {
        var credentials = Path.Combine(home, "data", "DiceRace", "first", "credentials", "credentials.json");
        Directory.CreateDirectory(Path.GetDirectoryName(credentials)!);
        File.WriteAllText(credentials, """{"playerToken":"not-a-real-token"}""");
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", GameProcess.GameDll, "--headless", "--profile", "first", "--seconds", "100000", "--server", address }) psi.ArgumentList.Add(a);
        psi.Environment[EmbeddedServer.AddressVariable] = address;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        return Process.Start(psi)!;
    }

    private static async Task<bool> WalletAnswers(string address)
    {
        // A game starved of CPU on a loaded machine answers slowly; nobody listening is refused at once.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        try { return (await http.GetAsync(address + "/wallet")).IsSuccessStatusCode; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public async Task A_game_serving_for_the_machine_stops_on_a_signal_and_the_other_client_takes_over(PosixSignal signal)
    {
        var home = Directory.CreateTempSubdirectory("dicerace-embedded-").FullName;
        var address = FreeAddress();
        var runner = HeadlessRunner.Create(Path.Combine(home, "second"));
        // The same database as the first game's, as two clients of one user on one machine share it.
        var data = Path.Combine(home, "data", "DiceRace");
        var second = new EmbeddedServer(runner.Engine.Log, address, data);
        using var first = StartServingGame(home, address);
        var output = first.StandardOutput.ReadToEndAsync();
        var errors = first.StandardError.ReadToEndAsync();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!await WalletAnswers(address) && DateTime.UtcNow < deadline) await Task.Delay(100);
            Assert.True(await WalletAnswers(address), "the first game did not start serving");
            Assert.True(File.Exists(Path.Combine(data, "wallet.db")), "the first game's wallet is not in its own data folder");
            await second.EnsureRunningAsync(address);
            Assert.False(second.IsServing);

            Assert.Equal(0, kill(first.Id, signal == PosixSignal.SIGTERM ? 15 : 2));
            // The game gives its server a few seconds to stop; the rest is room for a loaded machine.
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(60)), "the game ignored the signal");
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {await output} {await errors}");
            Assert.Contains("summary:", await output);
            // It stopped on the signal, not at the end of its game time.
            Assert.DoesNotContain("time=100000.00", await output);

            // The next request of the client left behind finds nobody and serves itself.
            await second.EnsureRunningAsync(address);
            Assert.True(second.IsServing);
            Assert.True(await WalletAnswers(address));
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
