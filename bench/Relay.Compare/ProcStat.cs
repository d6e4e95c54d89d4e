/// CPU time of a process as the kernel counts it: user plus system time, all its threads, from
/// /proc/PID/stat.
static class ProcStat
{
    // USER_HZ, the unit of the stat file's times: 100 on every Linux this runs on.
    private const double TicksPerSecond = 100;

    public static double CpuSeconds(int pid)
    {
        var text = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in parentheses may hold spaces: the fields are counted after its ")".
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the file (utime, stime); fields[0] is field 3 (the state).
        return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture)
              + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / TicksPerSecond;
    }
}
