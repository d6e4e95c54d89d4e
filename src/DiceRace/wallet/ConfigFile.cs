using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using DiceRace.Engine.Diagnostics;

namespace DiceRace.Account;

/// The game's configuration file, dicerace.json next to the executable. Each subsystem reads its
/// own section; a missing file or section means the built-in defaults.
public static class ConfigFile
{
    public const string FileName = "dicerace.json";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// The section decoded into <typeparamref name="T"/>, or a new <typeparamref name="T"/> with a
    /// warning saying what was wrong when the file cannot be read.
    public static T ReadSection<T>(string path, string section, DevLog log) where T : new() => Read<T>(path, section, log);

    /// Reads every section of the file once, quietly, on a worker while the window opens: the first
    /// use of the JSON reader and of the generated section readers costs tens of milliseconds,
    /// which the menu's first frame would otherwise wait for. What it reads is not kept.
    public static Task Warm(string path) => Task.Run(() =>
    {
        Read<WalletSettings>(path, "wallet", null);
        Read<UI.Ads.AdSettings>(path, "ads", null);
        Read<Lobby.QuickMatchSettings>(path, "quickMatch", null);
    });

    private static T Read<T>(string path, string section, DevLog? log) where T : new()
    {
        // Generated readers: reflection's would be built at run time, on the way to the first frame.
        var reader = ConfigJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
            ?? throw new InvalidOperationException($"{typeof(T).Name} is not among the configuration sections ConfigJson reads.");
        if (!File.Exists(path)) return new T();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(section, out var part))
                return new T();
            return part.Deserialize(reader) ?? new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log?.Warning($"{path}: the \"{section}\" settings could not be read ({e.Message}); using the defaults.");
            return new T();
        }
    }
}

/// The configuration file's sections, read by generated code with the file's conventions.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(WalletSettings))]
[JsonSerializable(typeof(UI.Ads.AdSettings))]
[JsonSerializable(typeof(Lobby.QuickMatchSettings))]
internal sealed partial class ConfigJson : JsonSerializerContext;
