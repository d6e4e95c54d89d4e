/*
 * Checks that the log keeps its newest lines in order, drops the oldest beyond its limit, stays
 * readable after the engine is closed, and reuses pooled arrays. One test writes varying numbers
 * of lines and makes the same checks before and after disposal; the other measures allocations in
 * a second engine after the first is closed.
 */
namespace DiceRace.Engine.Tests;

/// The log keeps its last 5,000 lines for tests to read, in a ring whose arrays are pooled.
public class LogTests
{
    private const int Kept = 5000;

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(Kept)]
    [InlineData(Kept + 1)]
    [InlineData(12_345)]
    public void The_log_keeps_its_last_lines_in_order_also_after_it_is_closed(int written)
    {
        // The brackets keep one text from being part of another: "<1>" does not occur in "<12>",
        // so Contains can only match the line meant.
        var texts = Enumerable.Range(0, written).Select(i => $"<{i}>").ToArray();
        var t = new TestEngine();
        var log = t.Engine.Log;
        // Lines logged while the engine was set up count towards the limit too.
        var before = log.Lines.Count;
        foreach (var text in texts) log.Info(text);
        var ours = Math.Min(written, Kept);

        void Check(string when)
        {
            var lines = log.Lines;
            Assert.Equal(Math.Min(before + written, Kept), lines.Count);
            Assert.True(texts[^ours..].SequenceEqual(lines.Skip(lines.Count - ours).Select(l => l.Text)), when);
            Assert.True(log.Contains(texts[^1]), when);
            // The newest line that must be gone: with 5,001 written, that is index 0.
            if (written > Kept) Assert.False(log.Contains(texts[written - Kept - 1]), when);
            Assert.True(log.Contains(texts[written - ours], Diagnostics.LogLevel.Info), when);
            Assert.False(log.Contains(texts[^1], Diagnostics.LogLevel.Warning), when);
        }

        Check("while open");
        t.Dispose();
        Check("once closed");
    }

    [Fact]
    public void A_log_made_after_another_was_closed_keeps_its_lines_without_new_arrays()
    {
        // Built before anything is measured, so that creating the strings is not counted. The
        // extra 100 lines push the log past its limit.
        var texts = Enumerable.Range(0, Kept + 100).Select(i => $"<{i}>").ToArray();
        using (var first = new TestEngine())
            foreach (var text in texts) first.Engine.Log.Info(text);
        using var second = new TestEngine();
        // The log file's stream makes its buffer at the first write.
        second.Engine.Log.Info(texts[0]);
        // This counter covers only the current thread, so work on other threads does not disturb
        // the zero expected below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var text in texts) second.Engine.Log.Info(text);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(second.Engine.Log.Contains(texts[^1]));
    }
}
