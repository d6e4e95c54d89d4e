using System.Runtime.InteropServices;

namespace DiceRace.Server.Front;

/// The process's soft limit on open file descriptors (every connection holds one), where the
/// system has one to read.
internal static class DescriptorLimit
{
    private const int RlimitNofile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    public static long? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return GetRLimit(RlimitNofile, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }
}
