namespace DiceRace.Engine.Storage;

/// The values of one profile's file, which two copies of the game started on the same profile share.
/// A save writes only the keys this copy changed over what the file holds now, under a lock, and takes
/// the rest from the file: so one copy's change (a sign-out, a setting) is not undone by the other's
/// next save of its older picture, and each copy sees the other's changes from then on.
internal sealed class SharedValues
{
    private const int LockTries = 400, LockPauseMs = 5;
    private readonly string path;
    private readonly Func<byte[], Dictionary<string, string>> decode;
    private readonly Func<Dictionary<string, string>, byte[]> encode;
    private readonly UnixFileMode? mode;
    private readonly HashSet<string> changed = new();

    public Dictionary<string, string> Values { get; } = new();

    public SharedValues(string path, Func<byte[], Dictionary<string, string>> decode,
        Func<Dictionary<string, string>, byte[]> encode, UnixFileMode? mode = null)
    {
        this.path = path;
        this.decode = decode;
        this.encode = encode;
        this.mode = mode;
    }

    /// Reads the file into the values; throws what reading or decoding threw, for the owner to handle.
    public void Load()
    {
        if (!File.Exists(path)) return;
        foreach (var (k, v) in decode(File.ReadAllBytes(path))) Values[k] = v;
    }

    public bool Set(string key, string value)
    {
        if (Values.TryGetValue(key, out var old) && old == value) return false;
        Values[key] = value;
        changed.Add(key);
        return true;
    }

    public bool Remove(string key)
    {
        if (!Values.Remove(key)) return false;
        changed.Add(key);
        return true;
    }

    /// Writes the file atomically. Throws IOException and the like when it cannot; the changes are
    /// then kept and go out with the next save.
    public void Save()
    {
        using var held = TakeLock();
        var onDisk = ReadOrNull();
        if (onDisk != null)
        {
            foreach (var (k, v) in onDisk)
                if (!changed.Contains(k)) Values[k] = v;
            foreach (var k in Values.Keys.Where(k => !changed.Contains(k) && !onDisk.ContainsKey(k)).ToList())
                Values.Remove(k);
        }
        AtomicFile.Write(path, encode(Values), mode);
        changed.Clear();
    }

    // An unreadable file is the owner's to report when it loads; a save then writes over it.
    private Dictionary<string, string>? ReadOrNull()
    {
        try
        {
            return File.Exists(path) ? decode(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException
                                      or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }

    // FileShare.None takes an exclusive advisory lock on Unix too. If the other copy holds it too long
    // (hung) for about 2 s, the save goes ahead unlocked rather than be lost.
    private FileStream? TakeLock()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var lockPath = Path.Combine(folder, "." + Path.GetFileName(path) + ".lock");
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return new FileStream(lockPath, options);
            }
            catch (IOException) when (attempt < LockTries)
            {
                Thread.Sleep(LockPauseMs);
            }
            catch (IOException)
            {
                return null;
            }
        }
    }
}
