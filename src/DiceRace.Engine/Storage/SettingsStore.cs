using System.Globalization;
using System.Text.Json;
using DiceRace.Engine.Diagnostics;

namespace DiceRace.Engine.Storage;

/// Text, integer and float values by key, one JSON file per profile, saved on every change: by a
/// thread-pool thread, since a save (the file lock, the read, the write flushed to disk, the rename)
/// blocks for milliseconds, and a change is made on the frame (a match's end, a button). Flush saves
/// at once; the engine flushes when it is disposed.
public sealed class SettingsStore
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly string path;
    private readonly DevLog log;
    private readonly TimeProvider clock;
    private readonly SharedValues file;
    // 1 while a background save is queued or running: changes made meanwhile go out with it or the next.
    private int queued;

    internal SettingsStore(string path, DevLog log, TimeProvider clock)
    {
        this.path = path;
        this.log = log;
        this.clock = clock;
        file = new SharedValues(path, Decode, v => JsonSerializer.SerializeToUtf8Bytes(v, Indented));
        Load();
    }

    public bool HasKey(string key) => file.Contains(key);

    public string GetString(string key, string fallback = "") => file.TryGet(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback = 0) =>
        file.TryGet(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        file.TryGet(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public void SetString(string key, string value) => Put(key, value);
    public void SetInt(string key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Put(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (file.Remove(key)) SaveSoon();
    }

    private void Put(string key, string value)
    {
        if (file.Set(key, value)) SaveSoon();
    }

    /// Writes what has changed now, on the calling thread (after a background save under way).
    public void Flush() => Save();

    private void SaveSoon()
    {
        if (Interlocked.Exchange(ref queued, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(static s => s.SaveQueued(), this, preferLocal: false);
    }

    private void SaveQueued()
    {
        Volatile.Write(ref queued, 0);
        Save();
    }

    private static Dictionary<string, string> Decode(byte[] bytes) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(bytes) ?? throw new JsonException("empty document");

    private void Load()
    {
        try
        {
            file.Load();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".corrupt-" + clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            log.Warning($"Settings file was unreadable ({e.Message}); moved to {aside}, starting with defaults.");
        }
    }

    private void Save()
    {
        try
        {
            file.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The changes are kept: the next change, or the flush at the end, tries again.
            log.Error($"Settings could not be saved: {e.Message}");
        }
    }
}
