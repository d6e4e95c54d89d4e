/*
 * Follows a click on online play through the connecting screen to the unavailable screen and back
 * home, with canned account replies and a server address that refuses connections.
 */
using DiceRace.Account;
using DiceRace.Lobby;
using DiceRace.Tests.Wallet;

namespace DiceRace.Tests.Lobby;

/// Opening online play from the home screen when the game server cannot be reached.
public sealed class OnlineEntryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the rig is never shared between
    /// tests.
    /// </summary>
    private readonly MenuRig rig = new(new FakeWallet()
        .Route("GET", "/api/user", 200, """{"data":{"username":"ada_l"}}""")
        .Route("GET", "/api/points", 200, """{"success":true,"points":1000}"""));

    public void Dispose() => rig.Dispose();

    [Fact]
    public void An_unreachable_server_shows_the_unavailable_screen_with_a_message_and_its_back_button_goes_home()
    {
        rig.SignIn();
        // Nothing listens on port 1: the rooms client cannot connect.
        rig.Engine.Services.Set(new WalletSettings { ApiUrl = "http://127.0.0.1:1" });
        var m = rig.Matchmaking;

        rig.Runner.Click(rig.Button("PlayOnlineButton"));
        Assert.True(rig.Shown(m.m_connectingScreen));
        Assert.False(rig.Shown(m.m_homeScreen));
        // The failed connection is reported in real time, not on the virtual clock, so the test
        // pumps frames until the screen changes.
        Assert.True(rig.Pump(() => rig.Shown(m.m_modeScreenOffline)), "the unavailable screen");
        Assert.False(rig.Shown(m.m_connectingScreen));
        Assert.Contains(rig.Announcements, a => a.Message == "The game server could not be reached." && a.Color == MatchmakingHandler.Red);

        rig.Runner.Click(rig.Button("UnavailableBackButton"));
        Assert.True(rig.Shown(m.m_homeScreen));
        // An unreachable server is told to the player but must not count as an error in the log.
        Assert.Equal(0, rig.Engine.Log.ErrorCount);
    }
}
