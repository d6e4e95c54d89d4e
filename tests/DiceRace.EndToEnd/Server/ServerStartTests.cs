/*
 * Runs the built server as a child process with one unusable option per case, and checks that it
 * gives up with exit code 1 and a readable reason on standard error. A real process is needed
 * because the exit code and the error stream are what is tested. Each case works in a temp folder
 * of its own.
 */
using System.Diagnostics;

namespace DiceRace.EndToEnd.Server;

public class ServerStartTests
{
    /// <summary>
    /// The folder is not known when this data is built, so {folder} is a mark that the test
    /// replaces with the case's own temp folder.
    /// </summary>
    public static TheoryData<string, string, string> Unusable => new()
    {
        { "--Wallet:StartingBalance", "-5", "Wallet:StartingBalance must not be negative" },
        { "--Wallet:Database", "{folder}/garbage.db", "Cannot open the wallet database" },
        { "--Wallet:Database", "{folder}/not-a-folder/wallet.db", "Cannot open the wallet database" },
        { "--Rooms:TurnSilenceSeconds", "-1", "Rooms:TurnSilenceSeconds must be above 0" },
        { "--Rooms:KeepAliveSeconds", "0", "Rooms:KeepAliveSeconds must be above 0" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_server_that_cannot_start_says_why_and_exits_with_1(string option, string value, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("dicerace-server-").FullName;
        try
        {
            // The fixed byte pattern (7, 38, 69 and so on) lacks the header of a SQLite file. The
            // plain file "not-a-folder" makes any path beneath it impossible to open.
            File.WriteAllBytes(Path.Combine(folder, "garbage.db"), Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray());
            File.WriteAllText(Path.Combine(folder, "not-a-folder"), "");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The case's option comes last: a repeated key takes its last value, so the database
            // cases replace the usable path given before them.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "DiceRace.Server.dll"), "--urls", "http://127.0.0.1:0",
                         "--Wallet:Database", Path.Combine(folder, "wallet.db"), option, value.Replace("{folder}", folder) })
                psi.ArgumentList.Add(a);
            using var server = Process.Start(psi)!;
            // Reading starts before the wait, as a full error pipe would block the server and look
            // like a start that hangs.
            var reading = server.StandardError.ReadToEndAsync();
            using (var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
                await server.WaitForExitAsync(deadline.Token); // cancelled: the server kept running
            var errors = await reading;

            Assert.Equal(1, server.ExitCode);
            Assert.Contains("The DiceRace server did not start: ", errors);
            Assert.Contains(reason, errors);
            // Frames of a .NET stack trace begin this way: the operator should get the reason
            // alone.
            Assert.DoesNotContain("   at ", errors);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
