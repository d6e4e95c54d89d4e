using DiceRace.Accounts;
using DiceRace.App;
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
}
