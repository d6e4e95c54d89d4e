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
    // The values and this copy's unsaved changes (null: removed) are read and changed under gate; a
    // save holds it only to copy them and to take in the file's picture, never across the file's I/O,
    // so a save on another thread never holds up the frame that reads a value.
    private readonly object gate = new();
    private readonly object saving = new();
    private readonly Dictionary<string, string> values = new();
    private readonly Dictionary<string, string?> changed = new();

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
        if (Read() is not { } read) return;
        lock (gate)
            foreach (var (k, v) in read) values[k] = v;
    }

    public bool TryGet(string key, out string value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var v))
            {
                value = v;
                return true;
            }
        }
        value = "";
        return false;
    }

    public bool Contains(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public bool Set(string key, string value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return false;
            values[key] = value;
            changed[key] = value;
            return true;
        }
    }

    public bool Remove(string key)
    {
        lock (gate)
        {
            if (!values.Remove(key)) return false;
            changed[key] = null;
            return true;
        }
    }

    /// Writes the file atomically, from any thread, one save at a time. Throws IOException and the
    /// like when it cannot; the changes are then kept and go out with the next save.
    public void Save()
    {
        lock (saving)
        {
            Dictionary<string, string?> mine;
            Dictionary<string, string> next;
            lock (gate)
            {
                if (changed.Count == 0) return;
                mine = new Dictionary<string, string?>(changed);
                next = new Dictionary<string, string>(values);
            }
            using (TakeLock())
            {
                if (ReadOrNull() is { } onDisk)
                {
                    next = onDisk;
                    foreach (var (k, v) in mine)
                        if (v == null) next.Remove(k);
                        else next[k] = v;
                }
                AtomicFile.Write(path, encode(next), mode);
            }
            lock (gate)
            {
                // What changed again while the file was written stays this copy's, for the next save.
                foreach (var (k, v) in mine)
                    if (changed.TryGetValue(k, out var now) && now == v) changed.Remove(k);
                foreach (var (k, v) in next)
                    if (!changed.ContainsKey(k)) values[k] = v;
                foreach (var k in values.Keys.Where(k => !changed.ContainsKey(k) && !next.ContainsKey(k)).ToList())
                    values.Remove(k);
            }
        }
    }

    private Dictionary<string, string>? Read() => File.Exists(path) ? decode(File.ReadAllBytes(path)) : null;

    // An unreadable file is the owner's to report when it loads; a save then writes over it.
    private Dictionary<string, string>? ReadOrNull()
    {
        try
        {
            return Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException
                                      or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }

    // If the other copy holds the lock too long (hung) for about 2 s, the save goes ahead unlocked
    // rather than be lost.
    private FileStream? TakeLock()
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return LockFile.Take(path, mode);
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
