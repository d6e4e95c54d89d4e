using System.Text.Encodings.Web;
using System.Text.Json;

namespace DiceRace.Account;

/// The wallet's JSON: compact bodies with members in declaration order, lenient reading of replies.
public static class WalletJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Bodies are UTF-8 for a JSON reader, not HTML: keep apostrophes and accents as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Encode<T>(T record) => JsonSerializer.SerializeToUtf8Bytes(record, Options);

    /// The body decoded by member name, or null when it is empty, not a JSON object, or has a member
    /// of the wrong type.
    public static T? Decode<T>(string body) where T : class
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Deserialize<T>(Options) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// What of a reply goes to the log: its status and its "message", never the token or the
    /// profile (e-mail, names) a reply may carry.
    public static string LogLine(int status, string body)
    {
        var message = Decode<Message>(body)?.message;
        return status.ToString(System.Globalization.CultureInfo.InvariantCulture) + (string.IsNullOrEmpty(message) ? "" : " " + message);
    }

    private sealed class Message
    {
        public string? message { get; set; }
    }
}
