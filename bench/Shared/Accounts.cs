using System.Text;
using System.Text.Json;

namespace DiceRace.Bench.Shared;

/// Accounts made through the real wallet's sign-up, which signs the new account in.
public static class Accounts
{
    public const string Password = "correct horse battery";

    /// Signs up a new account on the server the client points at; returns its access token.
    public static async Task<string> SignUpAsync(HttpClient http, string username, CancellationToken cancel = default)
    {
        var body = JsonSerializer.Serialize(new
        {
            name = "Bench", last_name = "Player", username, email = username + "@example.test", password = Password, device_name = "bench",
        });
        using var reply = await http.PostAsync("/api/register", new StringContent(body, Encoding.UTF8, "application/json"), cancel);
        var text = await reply.Content.ReadAsStringAsync(cancel);
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"the sign-up of {username} failed: {(int)reply.StatusCode} {text}");
        using var json = JsonDocument.Parse(text);
        return json.RootElement.GetProperty("access_token").GetString()!;
    }
}
