using System.Globalization;
using System.Text.Json;
using DiceRace.Engine.Diagnostics;

namespace DiceRace.Engine.Storage;

/// Text, integer and float values by key, one JSON file per profile, saved on every change.
public sealed class SettingsStore
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly string path;
    private readonly DevLog log;
    private readonly TimeProvider clock;
    private readonly SharedValues file;

    internal SettingsStore(string path, DevLog log, TimeProvider clock)
    {
        this.path = path;
        this.log = log;
        this.clock = clock;
        file = new SharedValues(path, Decode, v => JsonSerializer.SerializeToUtf8Bytes(v, Indented));
        Load();
    }

    public bool HasKey(string key) => file.Values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => file.Values.TryGetValue(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback = 0) =>
        file.Values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        file.Values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public void SetString(string key, string value) => Put(key, value);
    public void SetInt(string key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Put(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (file.Remove(key)) Save();
    }

    private void Put(string key, string value)
    {
        if (file.Set(key, value)) Save();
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
            log.Error($"Settings could not be saved: {e.Message}");
        }
    }
}
