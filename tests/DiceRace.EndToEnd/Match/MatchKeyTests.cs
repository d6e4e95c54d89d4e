/*
 * Sends key presses and window close requests to two clients and checks what reaches the match.
 * Autoplay is off, so only these presses can roll, and m_isTurning staying true on a board shows
 * that no roll has come through. The steps build on each other: the refused presses come first,
 * and the last Space is accepted from the same seat in the same turn, which shows that the earlier
 * ones were held back by the turn or by the open confirmation.
 */
using DiceRace.EndToEnd.Online;
using DiceRace.Engine;
using DiceRace.Engine.Input;
using DiceRace.Online;

namespace DiceRace.EndToEnd.Match;

/// The match's keys go through its controls: only the seat in turn rolls, and not through the confirmation.
public sealed class MatchKeyTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task Space_rolls_for_the_seat_in_turn_and_esc_opens_and_closes_the_leave_confirmation()
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 2, stake: 0, seed: 23, autoplay: false);
        // The pattern fails on null as well, so a client without a start screen would run into the
        // time limit.
        MatchRig.Until(rig, () => ps.All(p => p.In(() => MatchRig.Handler(p)!.m_teamScreen is { activeSelf: false })), "the start screens to fade", 20);
        var roller = ps.Single(p => MatchRig.Handler(p)!.IsLocalTurn);
        var other = ps.Single(p => p != roller);
        var confirmation = roller.In(() => GameObject.FindObjectOfType<MatchKeys>()!.confirmation!);
        bool Turning(OnlinePlayer p) => MatchRig.Handler(p)!.m_isTurning;
        // Steps every client, not just the one pressed, so a roll sent by mistake could show on
        // either board.
        void Press(OnlinePlayer p, Key k)
        {
            p.Runner.Platform.PressKey(k);
            rig.Frames(3);
        }

        Press(other, Key.Space);
        Assert.True(ps.All(Turning), "a seat not in turn rolled with Space");

        Press(roller, Key.Escape);
        Assert.True(confirmation.activeSelf);
        Press(roller, Key.Space);
        Assert.True(Turning(roller), "Space rolled through the leave confirmation");
        Press(roller, Key.Escape);
        Assert.False(confirmation.activeSelf);
        Assert.True(roller.Engine.Rooms.InRoom);

        // The window's close button asks first, as Esc does; asked again, the window may close.
        roller.Runner.Platform.RequestClose();
        // One frame of this client is enough, since a close request is handled locally.
        roller.Runner.Frame();
        Assert.True(roller.Engine.Input.CloseHeld);
        Assert.True(confirmation.activeSelf);
        roller.Runner.Platform.RequestClose();
        roller.Runner.Frame();
        Assert.False(roller.Engine.Input.CloseHeld);
        Press(roller, Key.Escape);
        Assert.False(confirmation.activeSelf);
        Assert.True(roller.Engine.Rooms.InRoom);

        Press(roller, Key.Space);
        MatchRig.Until(rig, () => ps.All(p => !Turning(p)), "the roll to reach both boards", 5);
        MatchRig.AssertAgree(rig, ps);
    }
}
