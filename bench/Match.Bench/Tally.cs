using System.Diagnostics;
using System.Text.Json;

namespace Match.Bench;

/// What a run of matches measured, in a form that several processes' runs add up to: each child
/// process of a spread run writes its own, and the parent merges them before it reports.
public sealed partial class Tally
{
    public List<double> ToRoller { get; set; } = [];
    public List<double> ToOthers { get; set; } = [];
    public int Incomplete { get; set; }
    public int Mismatched { get; set; }
    /// Frame CPU histogram (1 us buckets), kept sparse: bucket index and count.
    public Dictionary<int, long> FrameBuckets { get; set; } = [];
    public long FrameCount { get; set; }
    public double FrameSum { get; set; }
    public double FrameMax { get; set; }
    /// Bytes allocated on the stepping threads by the frames of steady play.
    public long FrameBytes { get; set; }
    public int LongWithGc { get; set; }
    public int LongWithJit { get; set; }
    public int LongWithFaults { get; set; }
    public int LongBlocked { get; set; }
    public int LongStopped { get; set; }
    /// The runtime's stops of every thread in this process, by reason.
    public List<string> Stops { get; set; } = [];
    public int LongOther { get; set; }
    /// Collections (any generation) of the clients' heaps from the moment all played to the last end.
    public int Collections { get; set; }
    public double LongLongest { get; set; }
    public int Matches { get; set; }
    public int Failed { get; set; }
    public int Agreeing { get; set; }
    public List<double> GameSeconds { get; set; } = [];
    public List<double> RealSeconds { get; set; } = [];
    public int Errors { get; set; }
    /// A few of the errors the clients logged, each text once.
    public List<string> ErrorSamples { get; set; } = [];
    /// The errors still in the clients' logs by kind (the text with its numbers and ids masked).
    public Dictionary<string, int> ErrorKinds { get; set; } = [];
    public int Ignored { get; set; }
    public long LateRounds { get; set; }

    /// The tally of matches played in this process.
    public static Tally Of(IReadOnlyList<BenchMatch> all, IEnumerable<Worker> pool, RuntimeEvents? runtime)
    {
        var t = new Tally { Matches = all.Count, LateRounds = pool.Sum(w => w.LateRounds) };
        var frames = new Histogram(1, 100_000);
        var longFrames = new LongFrameTally();
        foreach (var m in all)
        {
            var (r, l, inc, mis) = m.Rolls();
            t.ToRoller.AddRange(r);
            t.ToOthers.AddRange(l);
            t.Incomplete += inc;
            t.Mismatched += mis;
            foreach (var c in m.Clients)
            {
                frames.Merge(c.FrameCpu);
                t.FrameBytes += c.AllocatedBytes;
                longFrames.Merge(c.LongFrames);
                t.Errors += c.Engine.Log.ErrorCount;
                if (c.Engine.Log.ErrorCount > 0)
                    foreach (var line in c.Engine.Log.Lines)
                    {
                        if (line.Level != DiceRace.Engine.Diagnostics.LogLevel.Error) continue;
                        var kind = KindOf(line.Text);
                        t.ErrorKinds[kind] = t.ErrorKinds.GetValueOrDefault(kind) + 1;
                        if (t.ErrorSamples.Count < ErrorSamplesKept && !t.ErrorSamples.Exists(e => KindOf(e).StartsWith(kind, StringComparison.Ordinal)))
                            t.ErrorSamples.Add(FormattableString.Invariant($"{line.Text} (game time {line.Time:0.0} s, {c.Scene} now)"));
                    }
                t.Ignored += c.Engine.Log.Lines.Count(x => x.Text.StartsWith("Ignored", StringComparison.Ordinal));
            }
            if (m.State == BenchMatch.Stage.Failed) t.Failed++;
            if (m.State != BenchMatch.Stage.Done) continue;
            if (m.BoardsAgree) t.Agreeing++;
            t.GameSeconds.Add(m.GameSeconds);
            t.RealSeconds.Add(Stopwatch.GetElapsedTime(m.PlayStarted, m.PlayEnded).TotalSeconds);
        }
        longFrames.Classify(runtime);
        if (Environment.GetEnvironmentVariable(LongFramesFile) is { Length: > 0 } path)
            File.AppendAllLines(path, longFrames.Frames.Select(f => f.ToString()));
        t.FrameBuckets = frames.Filled();
        (t.FrameCount, t.FrameSum, t.FrameMax) = (frames.Count, frames.Sum, frames.Max);
        (t.LongWithGc, t.LongWithJit, t.LongStopped, t.LongWithFaults, t.LongBlocked, t.LongOther, t.LongLongest) =
            (longFrames.WithGc, longFrames.WithJit, longFrames.Stopped, longFrames.WithFaults, longFrames.Blocked, longFrames.Other, longFrames.Longest);
        if (runtime != null) t.Stops.Add(runtime.Summary());
        return t;
    }

    public void Add(Tally o)
    {
        ToRoller.AddRange(o.ToRoller);
        ToOthers.AddRange(o.ToOthers);
        Incomplete += o.Incomplete;
        Mismatched += o.Mismatched;
        foreach (var (k, v) in o.FrameBuckets) FrameBuckets[k] = FrameBuckets.GetValueOrDefault(k) + v;
        FrameCount += o.FrameCount;
        FrameSum += o.FrameSum;
        FrameMax = Math.Max(FrameMax, o.FrameMax);
        FrameBytes += o.FrameBytes;
        LongWithGc += o.LongWithGc;
        LongWithJit += o.LongWithJit;
        LongWithFaults += o.LongWithFaults;
        LongBlocked += o.LongBlocked;
        LongStopped += o.LongStopped;
        Stops.AddRange(o.Stops);
        LongOther += o.LongOther;
        Collections += o.Collections;
        LongLongest = Math.Max(LongLongest, o.LongLongest);
        Matches += o.Matches;
        Failed += o.Failed;
        Agreeing += o.Agreeing;
        GameSeconds.AddRange(o.GameSeconds);
        RealSeconds.AddRange(o.RealSeconds);
        Errors += o.Errors;
        foreach (var e in o.ErrorSamples)
            if (ErrorSamples.Count < ErrorSamplesKept && !ErrorSamples.Contains(e)) ErrorSamples.Add(e);
        foreach (var (k, v) in o.ErrorKinds) ErrorKinds[k] = ErrorKinds.GetValueOrDefault(k) + v;
        Ignored += o.Ignored;
        LateRounds += o.LateRounds;
    }

    private const int ErrorSamplesKept = 5;

    /// Names a file that gets one line per long frame (thread, start, end, what happened in it).
    public const string LongFramesFile = "MATCH_BENCH_LONG_FRAMES";

    // Numbers, ids and hex runs vary from client to client; what is left names the kind of error.
    private static string KindOf(string text)
    {
        var first = text.AsSpan(0, Math.Min(text.Length, 200));
        var nl = first.IndexOf('\n');
        if (nl >= 0) first = first[..nl];
        return MaskedNumbers().Replace(first.ToString(), "#");
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"[0-9a-fA-F]*[0-9][0-9a-fA-F]*")]
    private static partial System.Text.RegularExpressions.Regex MaskedNumbers();

    public Histogram Frames()
    {
        var h = new Histogram(1, 100_000);
        h.Merge(FrameBuckets, FrameCount, FrameSum, FrameMax);
        return h;
    }

    public LongFrameTally LongFrames() => new() { WithGc = LongWithGc, WithJit = LongWithJit, WithFaults = LongWithFaults, Blocked = LongBlocked, Stopped = LongStopped, Other = LongOther, Longest = LongLongest };

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this));

    public static Tally Load(string path) => JsonSerializer.Deserialize<Tally>(File.ReadAllText(path)) ?? new Tally();
}
