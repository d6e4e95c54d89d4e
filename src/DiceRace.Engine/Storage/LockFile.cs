namespace DiceRace.Engine.Storage;

/// An exclusive claim on a file, held by a hidden lock file beside it for as long as the returned
/// stream is open. FileShare.None takes an exclusive advisory lock on Unix too.
internal static class LockFile
{
    /// Throws IOException while another process (or stream) holds the claim.
    public static FileStream Take(string path, UnixFileMode? mode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        return new FileStream(Path.Combine(folder, "." + Path.GetFileName(path) + ".lock"), options);
    }
}
