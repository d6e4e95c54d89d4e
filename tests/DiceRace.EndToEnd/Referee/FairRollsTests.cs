/*
 * Plays staked matches on a live server and checks that the dice can be proved fair from what was
 * published and stored. The commitment is read before play, the seed after the end, and both are
 * checked against the faces the table saw. The stored record is then checked in two ways, by the
 * verify command on the database and by the HTTP dice page, first untouched and then with one roll
 * altered. Each test starts its own server, so the newest match in the database is the one just
 * played.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using DiceRace.Rooms;
using DiceRace.Rules;
using DiceRace.Wallet.Matches;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.EndToEnd.Referee;

/// Staked matches on the real server host with rolls the server draws: every seat gets the same
/// face, the seed revealed at the end gives them all, and the wallet's check of the stored record
/// says "fair", or names the first roll that was changed in the database.
public sealed class FairRollsTests
{
    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 12)]
    [InlineData(4, 13)]
    public async Task Every_roll_of_a_whole_match_checks_out_and_a_changed_one_is_named(int players, int seed)
    {
        await using var server = await LocalServer.StartAsync();
        await using var table = await Table.OpenAsync(server, players, 50);
        // Taken before the first roll, so the seed revealed later is held to a value known in
        // advance.
        var commitment = (await table.Seats[0].NextAsync(RoomsEvents.DiceCommitted)).GetProperty("commitment").GetString()!;
        await table.PlayToEndAsync(seed);

        // Each seat still present gets its own reveal, and each must carry the same commitment and
        // the full list of faces in order.
        foreach (var seat in table.Present)
        {
            var revealed = await seat.NextAsync(RoomsEvents.DiceRevealed);
            Assert.Equal(commitment, revealed.GetProperty("commitment").GetString());
            Assert.Equal(table.Faces, revealed.GetProperty("faces").EnumerateArray().Select(f => f.GetInt32()));
            // Check returns null when seed, player seeds and faces agree with the commitment.
            Assert.Null(FairDice.Check(commitment, Convert.FromHexString(revealed.GetProperty("seed").GetString()!),
                revealed.GetProperty("playerSeeds").GetString()!, table.Faces));
        }
        var match = LatestMatch(server);
        var (code, text) = await VerifyUntilStoredAsync(server, match);
        Assert.True(code == 0, text);
        Assert.EndsWith("fair" + Environment.NewLine, text, StringComparison.Ordinal);
        var page = await DiceOfAsync(server, table.Winner.Token!, match);
        Assert.True(page.GetProperty("fair").GetBoolean());
        Assert.Equal(table.Faces, page.GetProperty("rolls").EnumerateArray().Select(r => r.GetProperty("face").GetInt32()));

        // One stored roll changed behind the wallet's back: the check points at it.
        var changed = Math.Min(4, table.Faces.Count - 1);
        // For a face from 1 to 6, face % 6 + 1 is another valid face: 3 becomes 4 and 6 becomes 1.
        // The altered record is therefore wrong only against the seed.
        Assert.Equal(table.Faces[changed] % 6 + 1, StoredRolls.Change(server.DatabasePath, match, changed));
        (code, text) = await VerifyUntilStoredAsync(server, match);
        Assert.Equal(1, code);
        // The index counts from 0 and the message from 1. With index 4 and a drawn 6, the text is
        // "not fair: roll 5 shows 1, the seed gives 6".
        Assert.Contains(string.Create(CultureInfo.InvariantCulture,
            $"not fair: roll {changed + 1} shows {table.Faces[changed] % 6 + 1}, the seed gives {table.Faces[changed]}"), text);
        page = await DiceOfAsync(server, table.Winner.Token!, match);
        Assert.False(page.GetProperty("fair").GetBoolean());
        Assert.StartsWith($"not fair: roll {changed + 1} ", page.GetProperty("verdict").GetString());
    }

    /// <summary>
    /// The refused call must not use up the turn: the same seat rolls properly afterwards, and the
    /// single entry in Faces is that roll.
    /// </summary>
    [Fact]
    public async Task A_face_the_seat_in_turn_names_itself_is_refused_and_nothing_is_relayed()
    {
        await using var server = await LocalServer.StartAsync();
        await using var table = await Table.OpenAsync(server, 2, 50);
        var roller = table.InTurn;
        await roller.SendAsync(MatchViews.Controller, "TurnDice", "Others", 5);
        var error = await roller.NextAsync(RoomsEvents.Error);
        Assert.Equal("Forbidden", error.GetProperty("code").GetString());
        Assert.Contains("server draws the die", error.GetProperty("message").GetString());
        await table.RollAsync(roller);
        Assert.Single(table.Faces);
    }

    /// <summary>
    /// Needs at least one match: MAX over an empty table gives a database null, and the cast to
    /// long throws.
    /// </summary>
    private static long LatestMatch(LocalServer server)
    {
        using var db = LedgerAudit.Open(server.DatabasePath);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT MAX(id) FROM matches";
        return (long)command.ExecuteScalar()!;
    }

    /// The verify command's exit code and output, once the referee's write of the rolls has landed.
    private static async Task<(int Code, string Text)> VerifyUntilStoredAsync(LocalServer server, long match)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            // A new writer for each attempt, so the returned text holds only the last attempt's
            // output.
            var output = new StringWriter();
            var code = await DiceCheck.VerifyAsync(server.DatabasePath, match, output);
            // Code 2 is the one answer worth repeating; 0 (fair) and 1 (not fair) return at once.
            // After ten seconds a 2 is returned as well, and the caller's assertion fails with the
            // text.
            if (code != 2 || DateTime.UtcNow > deadline) return (code, output.ToString());
            await Task.Delay(20);
        }
    }

    private static async Task<JsonElement> DiceOfAsync(LocalServer server, string token, long match)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{server.BaseUrl}/api/matches/{match}/dice");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        // A refused request throws here, so callers need not look at the status.
        reply.EnsureSuccessStatusCode();
        // The clone keeps the element usable on its own, independent of the JsonDocument it was
        // parsed from.
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
