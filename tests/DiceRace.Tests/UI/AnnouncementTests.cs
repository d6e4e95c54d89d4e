/*
 * Checks the life of on-screen announcements: their order, their limit, how they expire and how
 * their toasts are reused. `UiTestScene` builds the handler with a given limit, and its `Queue`
 * lists messages oldest first while `Shown` lists the visible ones newest first. The same three
 * messages therefore appear in opposite orders in the two lists. Time moves only when a test runs
 * frames or seconds.
 */
using announcementHandler;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Tests.UI;

public class AnnouncementTests
{
    [Fact]
    public void At_the_limit_a_new_announcement_evicts_the_oldest_at_once_and_its_toast_is_reused()
    {
        using var s = new UiTestScene(limit: 3);
        s.Announce("one", 5);
        s.Announce("two", 5);
        s.Announce("three", 5);
        // Taken before the fourth announcement, because eviction removes this entry from the queue
        // and its toast could not be reached through it afterwards.
        var oldest = s.Handler.announcement_queue[0];
        var evicted = oldest.announcement_object!;
        s.Announce("four", 5);

        Assert.Equal(["two", "three", "four"], s.Queue);
        Assert.Equal(["four", "three", "two"], s.Shown);
        // The evicted entry's running wait has to end too, or it would go on counting for a
        // message that has left.
        Assert.True(oldest.current_announcement!.IsDone);
        // The newest takes the toast that left, so no copy of the template is made.
        Assert.Same(evicted, s.Handler.announcement_queue[^1].announcement_object);
        // Looking again after a frame catches a removal that takes effect only later. Three
        // children for a limit of three show that no fourth toast was made.
        s.Runner.Frame();
        Assert.Equal(["four", "three", "two"], s.Shown);
        Assert.False(evicted.IsDestroyed);
        Assert.Equal(3, s.Handler.announcement_parent!.childCount);
    }

    [Fact]
    public void A_toast_that_ended_is_hidden_and_shown_again_with_the_next_message_and_colour()
    {
        using var s = new UiTestScene(limit: 3);
        s.Announce("first", 1);
        var toast = s.Handler.announcement_queue[0].announcement_object!;
        s.Runner.Seconds(1.1);
        Assert.Empty(s.Shown);
        Assert.False(toast.activeSelf);

        // Called directly because the scene's own helper announces in white, and this test needs
        // another colour to see that the reused label is recoloured.
        using (s.Engine.Enter()) AnnouncementHandler.Announce("second", 5, Color.green);
        Assert.Same(toast, s.Handler.announcement_queue[0].announcement_object);
        Assert.Equal(["second"], s.Shown);
        var label = s.Runner.In(() => toast.GetComponentInChildren<TextLabel>()!);
        Assert.Equal(Color.green, label.color);
        s.Runner.Seconds(5.1);
        Assert.Empty(s.Shown);
        Assert.Equal(0, s.Engine.Log.ErrorCount);
    }

    [Fact]
    public void With_a_limit_of_one_each_announcement_replaces_the_last()
    {
        using var s = new UiTestScene(limit: 1);
        foreach (var m in new[] { "a", "b", "c" }) s.Announce(m, 5);
        Assert.Equal(["c"], s.Queue);
        Assert.Equal(["c"], s.Shown);
    }

    /// <summary>
    /// At 3.05 seconds only the three-second message has ended. Two seconds later, at 5.05, both
    /// five-second ones are over.
    /// </summary>
    [Fact]
    public void Announcements_expire_independently_and_same_durations_leave_in_order()
    {
        using var s = new UiTestScene(limit: 5);
        s.Announce("long", 5);
        s.Announce("short", 3);
        s.Announce("long2", 5);
        s.Runner.Seconds(3.05);
        Assert.Equal(["long", "long2"], s.Queue); // removed from the middle
        Assert.Equal(["long2", "long"], s.Shown);
        s.Runner.Seconds(2);
        Assert.Empty(s.Queue);
        Assert.Empty(s.Shown);
    }

    [Fact]
    public void An_evicted_announcement_never_removes_anything_later()
    {
        using var s = new UiTestScene(limit: 2);
        s.Announce("a", 1);
        s.Announce("b", 10);
        s.Announce("c", 10); // evicts "a", whose 1 s would otherwise end first
        // Two seconds is past the first message's one-second end, so a wait that survived eviction
        // would have acted by now.
        s.Runner.Seconds(2);
        Assert.Equal(["b", "c"], s.Queue);
        Assert.Equal(0, s.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// The text is read before any frame runs, so it must be set within the call itself. Even a
    /// duration of zero keeps the message up until the next frame.
    /// </summary>
    [Fact]
    public void The_label_is_filled_before_announce_returns_and_a_zero_duration_ends_next_frame()
    {
        using var s = new UiTestScene(limit: 3);
        s.Announce("now", 0);
        Assert.Equal(["now"], s.Shown);
        s.Runner.Frame();
        Assert.Empty(s.Queue);
    }

    [Fact]
    public void Inline_colour_tags_colour_their_words_and_the_rest_keeps_the_announcement_colour()
    {
        using var s = new UiTestScene(limit: 3);
        // The frame's draw calls are needed here, since the colour of a single word shows only in
        // what was drawn.
        s.Runner.Platform.KeepFrames = true;
        using (s.Engine.Enter()) AnnouncementHandler.Announce("<color=red>Bomb</color> used by Blue", 5, Color.green);
        s.Runner.Frame();
        // Words are drawn as separate texts, so each can be matched by itself; the alpha limit
        // leaves out fainter text.
        var texts = s.Runner.Platform.LastFrame.Where(c => c.Kind == DrawKind.Text && c.Color.a > 0.9f).ToArray();
        Assert.Equal(new Color(1, 0, 0).WithAlpha(1), texts.Single(c => c.Text == "Bomb").Color);
        Assert.All(texts.Where(c => c.Text is "used" or "Blue"), c => Assert.Equal(Color.green, c.Color));
    }

    /// <summary>
    /// The second scene has no handler, so announcing there must warn and not throw. Six seconds
    /// outlast the message still pending at the change, which would log an error if its wait went
    /// on.
    /// </summary>
    [Fact]
    public void Without_a_handler_announce_only_warns_and_a_scene_change_ends_pending_ones()
    {
        using var s = new UiTestScene(limit: 3);
        s.Announce("before", 5);
        s.Engine.Scenes.Load("other");
        s.Runner.Frame();
        s.Announce("after", 5);
        Assert.True(s.Engine.Log.Contains("No announcement handler", Engine.Diagnostics.LogLevel.Warning));
        Assert.Equal(0, s.Engine.Log.ErrorCount);
        s.Runner.Seconds(6);
        Assert.Equal(0, s.Engine.Log.ErrorCount);
    }
}
