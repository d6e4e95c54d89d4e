/*
 * Drives the display-name screen through a real menu and follows the name into the settings, the
 * rooms nickname and the greetings. Each test opens its menus through Menu, which signs in against
 * the canned wallet replies or only runs a frame. NameHandler.ChangeName does the work under test,
 * and a second menu on the same folder plays the part of a restart. The rigs collected on the way
 * are closed together in Dispose.
 */
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.Tests.Wallet;

namespace DiceRace.Tests.Lobby;

/// The display-name screen behind the home screen's "Display name", and the nickname it sets.
public sealed class NameTests : IDisposable
{
    /// <summary>
    /// The user reply gives the account name, ada_l, that becomes the nickname when no display name
    /// is stored.
    /// </summary>
    private readonly FakeWallet wallet = new FakeWallet()
        .Route("GET", "/api/user", 200, """{"data":{"username":"ada_l"}}""")
        .Route("GET", "/api/points", 200, """{"success":true,"points":1000}""");
    private readonly List<MenuRig> rigs = new();

    /// <summary>
    /// Rigs go first, then their folders. Distinct matters because two rigs of a restart test share
    /// one folder, and a folder that is already gone raises DirectoryNotFoundException, which is an
    /// IOException and so is passed over.
    /// </summary>
    public void Dispose()
    {
        foreach (var r in rigs) r.Dispose();
        // The tests that restart the menu name their own folder, which no rig owns.
        foreach (var folder in rigs.Select(r => r.Folder).Distinct())
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Give two calls the same folder and the second menu starts from what the first one saved.
    /// Each rig is recorded before anything else can fail, so Dispose still reaches it.
    /// </summary>
    private MenuRig Menu(string? folder = null, bool signedIn = true)
    {
        var rig = new MenuRig(wallet, folder);
        rigs.Add(rig);
        if (signedIn) rig.SignIn();
        else rig.Runner.Frame();
        return rig;
    }

    /// <summary>
    /// The name screen may be closed, so inactive objects are searched too.
    /// </summary>
    private static NameHandler Names(MenuRig r) => r.Runner.FindObjectOfType<NameHandler>(includeInactive: true)!;

    [Fact]
    public void The_continue_button_follows_the_length_of_the_typed_name()
    {
        var r = Menu();
        r.Runner.Frames(30);
        r.Runner.Click(r.Button("DisplayNameButton"));
        var names = Names(r);
        Assert.True(r.Shown(names.m_nameScreen));
        Assert.Equal(3, names.m_minimumLength);
        var button = names.m_continueButton!;
        Assert.False(button.interactable);

        // Typing adds to what the field holds: "Al" is two letters, one short of the minimum, and
        // the "i" makes it "Ali", which is enough.
        foreach (var (typed, enabled) in new[] { ("Al", false), ("i", true) })
        {
            r.Runner.TypeInto(names.m_nameField!, typed);
            Assert.Equal(enabled, button.interactable);
        }
        // Deleting must switch the button off again, so the length is checked on edits in both
        // directions.
        r.Runner.Platform.PressKey(Engine.Input.Key.Backspace);
        r.Runner.Frame();
        Assert.Equal("Al", names.m_nameField!.text);
        Assert.False(button.interactable);

        // Spaces count as they are typed: no trimming.
        r.Runner.In(() => names.OnInputEdit("   "));
        Assert.True(button.interactable);
    }

    [Fact]
    public void A_confirmed_name_is_stored_sent_as_the_nickname_and_greets_on_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicerace-name-" + Guid.NewGuid().ToString("N"));
        var first = Menu(folder, signedIn: false);
        var names = Names(first);
        first.Runner.In(() =>
        {
            names.m_nameField!.text = "Grace";
            names.ChangeName();
        });
        Assert.Equal("Grace", first.In(() => first.Engine.Settings.GetString(NameHandler.UsernameKey)));
        Assert.Equal("Grace", first.Engine.Rooms.NickName);
        Assert.Equal("Welcome, Grace!", names.m_welcomeName!.text);
        first.Runner.In(() =>
        {
            names.m_nameField!.text = "Hopper";
            names.ChangeName();
        });
        Assert.Equal("Hopper", first.Engine.Rooms.NickName);
        // The first game is shut down before another opens the folder, so the second menu has to
        // get the name from what was saved.
        first.Engine.Dispose();

        var again = Menu(folder, signedIn: false);
        Assert.Equal("Hopper", Names(again).m_playerName);
        Assert.Equal("Hopper", again.Engine.Rooms.NickName);
        Assert.Equal("Welcome, Hopper!", again.Matchmaking.m_nameField!.text);
        Assert.False(again.Shown(Names(again).m_nameScreen));
    }

    [Fact]
    public void The_chosen_display_name_outlives_the_sign_in_and_without_one_the_account_name_is_the_nickname()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicerace-name-" + Guid.NewGuid().ToString("N"));
        var plain = Menu(folder);
        Assert.Equal("ada_l", plain.Engine.Rooms.NickName);
        // The name is written straight to the settings, without ChangeName, so only the next start
        // can pick it up; there it must win over ada_l although that menu signs in as well.
        plain.Runner.In(() => plain.Engine.Settings.SetString(NameHandler.UsernameKey, "Stored"));
        plain.Engine.Dispose();

        var r = Menu(folder);
        Assert.Equal("Stored", r.Engine.Rooms.NickName);
        Assert.Equal("Stored", r.In(() => r.Engine.Settings.GetString(NameHandler.UsernameKey)));
    }

    /// <summary>
    /// The limit is 32 characters: the tagged name is exactly that long and stays whole, while the
    /// long one is cut after "than-". Tabs and line breaks are dropped, not turned into spaces.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Eve</color><size=90>!", "<color=red>Eve</color><size=90>!")]
    [InlineData("tab\tand\nnewline", "tabandnewline")]
    [InlineData("a-name-that-is-much-longer-than-the-hub-allows", "a-name-that-is-much-longer-than-")]
    public void Names_reach_the_greeting_as_written_and_within_the_services_limits(string typed, string shown)
    {
        var r = Menu(signedIn: false);
        var names = Names(r);
        r.Runner.In(() =>
        {
            names.m_nameField!.text = typed;
            names.ChangeName();
        });
        Assert.Equal(shown, r.Engine.Rooms.NickName);
        var greeting = names.m_welcomeName!;
        Assert.Equal("Welcome, " + shown + "!", greeting.text);
        // Drawn as plain text: the tags are letters on screen, not markup.
        Assert.Equal("Welcome, " + shown + "!", string.Concat(RichText.Parse(greeting.text, greeting.richText).Select(x => x.Text)));
    }
}
