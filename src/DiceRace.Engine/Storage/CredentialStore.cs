/*
 * Keeps string secrets by key in one file, as JSON that passes through Protect on the way out and
 * Unprotect on the way in. The constructor reads the file once; Set and Delete write it back only
 * when SharedValues reports true. Load and Save log the failures they catch by exception type name
 * alone, so a caller gets no sign that a write failed.
 */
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
    private readonly SharedValues file;

    internal CredentialStore(string path, DevLog log)
    {
        this.path = path;
        this.log = log;
        file = new SharedValues(path, Decode, v => Protect(JsonSerializer.SerializeToUtf8Bytes(v)), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Load();
    }

    public bool Has(string key) => file.Contains(key);
    public string Get(string key, string fallback = "") => file.TryGet(key, out var v) ? v : fallback;

    public void Set(string key, string value)
    {
        if (file.Set(key, value)) Save();
    }

    public void Delete(string key)
    {
        if (file.Remove(key)) Save();
    }

    /// <summary>
    /// A file holding the JSON literal null deserializes to null; throwing JsonException sends it
    /// down the same discard path in Load as malformed JSON.
    /// </summary>
    private static Dictionary<string, string> Decode(byte[] stored) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(Unprotect(stored)) ?? throw new JsonException("empty document");

    private void Load()
    {
        try
        {
            file.Load();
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
                // CreateDirectory applies the mode only to folders it creates, so SetUnixFileMode
                // also narrows an existing one to 0700, before any secret is written.
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            file.Save();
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

    /// <summary>
    /// Protect and Unprotect must use the same bytes: after a change, existing Windows files fail
    /// to decrypt with CryptographicException, and Load deletes them.
    /// </summary>
    private static readonly byte[] Entropy = Encoding.UTF8.GetBytes("DiceRace.credentials");
}
