using System.Globalization;

namespace Link.Bench.Rig;

/// What a host's link does to every packet, the same in both directions: a delay drawn uniformly
/// from DelayMs ± JitterMs (packets keep their order) and a share lost.
public sealed record LinkShape(int DelayMs, int JitterMs, double LossPercent)
{
    /// A home hop on a busy Wi-Fi: 75 ± 25 ms each way, 1 % of packets lost.
    public static readonly LinkShape Degraded = new(75, 25, 1);

    /// The round trip with no jitter or loss, the reference the latency goals are given in.
    public int RoundTripMs => 2 * DelayMs;

    /// The options that make wirefilter shape its two directions this way.
    public IEnumerable<string> WirefilterArguments()
    {
        if (DelayMs > 0) yield return "-d" + DelayMs.ToString(CultureInfo.InvariantCulture) + (JitterMs > 0 ? "+" + JitterMs.ToString(CultureInfo.InvariantCulture) : "");
        if (LossPercent > 0) yield return "-l" + LossPercent.ToString(CultureInfo.InvariantCulture);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{DelayMs} ± {JitterMs} ms each way, {LossPercent} % loss");
}
