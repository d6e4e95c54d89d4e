using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DiceRace.Engine.Diagnostics;

namespace DiceRace.Engine.Storage;

/// Secrets such as the access token: kept apart from settings, never logged. On Windows the file is
/// encrypted for the current user; elsewhere it is readable by its owner only.
public sealed class CredentialStore
{
    private readonly string path;
    private readonly DevLog log;
    private readonly Dictionary<string, string> values = new();

    internal CredentialStore(string path, DevLog log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public bool Has(string key) => values.ContainsKey(key);
    public string Get(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Save();
    }

    public void Delete(string key)
    {
        if (values.Remove(key)) Save();
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var bytes = Unprotect(File.ReadAllBytes(path));
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes) ?? throw new JsonException("empty document");
            foreach (var (k, v) in parsed) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or CryptographicException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (IOException) { }
            log.Warning($"Stored credentials were unreadable ({e.GetType().Name}); they were discarded.");
        }
    }

    private void Save()
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            AtomicFile.Write(path, Protect(JsonSerializer.SerializeToUtf8Bytes(values)), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log.Error($"Credentials could not be saved: {e.GetType().Name}");
        }
    }

    private static byte[] Protect(byte[] plain) =>
        OperatingSystem.IsWindows() ? ProtectedData.Protect(plain, Entropy, DataProtectionScope.CurrentUser) : plain;

    private static byte[] Unprotect(byte[] stored) =>
        OperatingSystem.IsWindows() ? ProtectedData.Unprotect(stored, Entropy, DataProtectionScope.CurrentUser) : stored;

    private static readonly byte[] Entropy = Encoding.UTF8.GetBytes("DiceRace.credentials");
}
