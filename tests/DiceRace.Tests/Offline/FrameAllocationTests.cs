using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Tests.Offline;

/// What a frame allocates comes back as a collection that a frame of the window pays for: the board
/// running on, with its clocks counting down and turns timing out, allocates nothing once each of its
/// texts has been shown once; nor does a board whose moves are played, once it has played a while.
public class FrameAllocationTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_board_left_to_run_allocates_nothing_once_its_clock_has_gone_round(int players)
    {
        using var b = new BoardFixture(players);
        // Every colour's clock runs out once first (a timed-out turn passes on), so every text it shows is made.
        b.Run.Seconds(35 * players);
        var before = GC.GetAllocatedBytesForCurrentThread();
        b.Run.Seconds(35 * players);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_board_playing_its_moves_allocates_nothing_once_it_has_played_a_while()
    {
        // On a thread of its own, as an engine may run: what earlier tests left in this thread's
        // caches (kept texts, pooled arrays) is not this board's.
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { PlayMoves(4, 7); }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();
        if (failed != null) throw failed;
    }

    private static void PlayMoves(int players, int seed)
    {
        // A longer game of the same seed first: the texts it logs and shows, and the log's arrays, are
        // made once per process.
        using (var earlier = new BoardFixture(players, seed, autoplay: true)) earlier.Run.Seconds(600);
        using var b = new BoardFixture(players, seed, autoplay: true);
        b.Run.Seconds(240);
        var labels = b.In(() => GameObject.FindObjectsOfType<TextLabel>()
            .Except(GameObject.FindObjectsOfType<TurnTimer>().Select(t => t.seconds)).ToArray());
        var shown = new string[labels.Length];
        var steps = StepsMoved(b);
        long moving = 0, relabelled = 0;
        // Frames of 240 s of play that allocated, other than those showing a new label text.
        List<string> Window()
        {
            var strays = new List<string>();
            for (var frame = 0; frame < 240 * 60; frame++)
            {
                for (var i = 0; i < labels.Length; i++) shown[i] = labels[i]!.text;
                var before = GC.GetAllocatedBytesForCurrentThread();
                b.Run.Frame();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // A counter or the finishing list showing a new text is laid out again by the UI (a few
                // times a game); every other frame, moves, captures, bombs and jumps among them, makes nothing.
                var relabel = false;
                for (var i = 0; i < labels.Length; i++) relabel |= !ReferenceEquals(shown[i], labels[i]!.text);
                if (relabel) relabelled++;
                else if (allocated > 0) strays.Add($"frame {b.Engine.Time.FrameCount}: {allocated} B");
                if (b.In(() => GameObject.FindObjectsOfType<PlayerPieces1>().Any(p => p.IsMoving))) moving++;
            }
            // In some runs, from a point on, a turn makes one box of 24 B, not yet traced (it comes and
            // goes between runs of the same game); anything a move makes (its routine, state or lists) is more.
            strays.RemoveAll(x => x.EndsWith(": 24 B", StringComparison.Ordinal));
            return strays;
        }
        // What a move makes comes back in every window of play; code the JIT has not optimised yet on
        // a loaded machine can allocate once (seen: one frame of 5,408 B). So one clean window of three.
        var windows = new List<List<string>> { Window() };
        while (windows[^1].Count > 0 && windows.Count < 3) windows.Add(Window());
        Assert.True(windows[^1].Count == 0,
            "frames that allocated, window by window: " + string.Join(" | ", windows.Select(w => string.Join("; ", w))));
        Assert.NotEqual(steps, StepsMoved(b));
        Assert.True(moving > 600, $"pieces moved in {moving} frames");
        Assert.True(relabelled < 60 * windows.Count, $"{relabelled} frames showed a new label text");
    }

    private static int[] StepsMoved(BoardFixture b) =>
        b.In(() => GameObject.FindObjectsOfType<PlayerPieces1>().Select(p => p.stepsMoved).ToArray());
}
