/*
 * Compares the contract's types, read by reflection, with the protocol document, read by regular
 * expressions, so that a change of names on one side alone fails a test. Section cuts out one
 * chapter, a pattern picks the names from it, and both sides are sorted or put in sets, so their
 * order does not matter. The last test leaves the document aside and checks the mapping between
 * view ids and pieces.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using DiceRace.Rooms;
using DiceRace.Rules;

namespace DiceRace.Rooms.Tests;

/// The wire contract against the protocol document clients are written from: every hub method,
/// event, payload member and error code the contract holds is the one documented, and the other way round.
public sealed partial class ContractTests
{
    private static readonly string Document = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "rooms-protocol.md"));

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceRace.slnx"))) return d.FullName;
        throw new InvalidOperationException("DiceRace.slnx not found above " + AppContext.BaseDirectory);
    }

    private static string Section(string heading)
    {
        // The leading line break ties the match to the start of a line, and the space after ##
        // keeps ### headings from ending the section. The last section runs to the end of the
        // document.
        var start = Document.IndexOf("\n## " + heading, StringComparison.Ordinal);
        Assert.True(start >= 0, $"no section '{heading}'");
        var end = Document.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        return Document[start..(end < 0 ? Document.Length : end)];
    }

    /// The documented event rows: name and payload cell.
    private static Dictionary<string, string> EventRows() =>
        EventRow().Matches(Section("6. Events")).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value.Trim());

    /// The top-level member names of a documented payload such as { a: int, b?: { c: int } }.
    private static SortedSet<string> Members(string payload)
    {
        // A cell may name the shared type instead of listing members; they are then read from the
        // line that defines it.
        if (payload == "`PlayerInfo`") payload = PlayerInfoLine().Match(Document).Groups[1].Value;
        var names = new SortedSet<string>(StringComparer.Ordinal);
        // Names count at depth 1 only: { a: int, b?: { c: int } } gives a and b, while c is met at
        // depth 2. A match must begin at i itself, as the search may run ahead, and not inside a
        // word, or code would also give ode.
        var depth = 0;
        for (var i = 0; i < payload.Length; i++)
        {
            var ch = payload[i];
            if (ch is '{' or '[') depth++;
            else if (ch is '}' or ']') depth--;
            else if (depth == 1 && (i == 0 || !char.IsLetterOrDigit(payload[i - 1])) && MemberAt().Match(payload, i) is { Success: true } m && m.Index == i)
                names.Add(m.Groups[1].Value.Trim('"'));
        }
        return names;
    }

    [Fact]
    public void The_hub_methods_are_the_documented_ones()
    {
        var documented = MethodHeading().Matches(Section("5. Hub methods")).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal);
        var contract = typeof(IRoomsHub).GetMethods().Select(m => m.Name).Order(StringComparer.Ordinal);
        Assert.Equal(documented, contract);
        // Nothing the hub answers lies outside the contract.
        var served = typeof(RoomsHub).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && m.Name is not (nameof(RoomsHub.OnConnectedAsync) or nameof(RoomsHub.OnDisconnectedAsync)))
            .Select(m => m.Name).Order(StringComparer.Ordinal);
        // DeclaredOnly leaves out what the hub inherits, and the two connection handlers are
        // called by the framework, not by clients.
        Assert.Equal(contract, served);
    }

    [Fact]
    public void The_events_and_their_payload_members_are_the_documented_ones()
    {
        var rows = EventRows();
        Assert.Equal(rows.Keys.Order(StringComparer.Ordinal), RoomsEvents.All.Order(StringComparer.Ordinal));
        foreach (var e in typeof(IRoomsClient).GetMethods())
        {
            var payload = Assert.Single(e.GetParameters()).ParameterType;
            // Names are turned to camel case before comparing: MasterActorNumber becomes
            // masterActorNumber. Types and optional marks are not compared.
            var members = new SortedSet<string>(payload.GetProperties().Select(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name)), StringComparer.Ordinal);
            Assert.True(members.SetEquals(Members(rows[e.Name])),
                $"{e.Name}: the contract sends {string.Join(", ", members)}; the document shows {string.Join(", ", Members(rows[e.Name]))}");
        }
    }

    [Fact]
    public void The_error_codes_are_the_documented_ones()
    {
        var documented = CodeRow().Matches(Section("7. Error codes")).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal);
        // GetRawConstantValue throws for a field that is not a constant, so the class can have
        // nothing but string constants as public fields.
        var contract = typeof(RoomsErrorCodes).GetFields().Select(f => (string)f.GetRawConstantValue()!).Order(StringComparer.Ordinal);
        Assert.Equal(documented, contract);
    }

    [Fact]
    public void The_match_views_cover_every_piece_of_the_rules()
    {
        Assert.Equal(Board.PieceCount, MatchViews.PieceCount);
        var pieces = Enumerable.Range(0, Board.PieceCount).Select(MatchViews.OfPiece).ToArray();
        Assert.Equal(Enumerable.Range(MatchViews.FirstPiece, Board.PieceCount), pieces);
        Assert.DoesNotContain(MatchViews.Controller, pieces);
        // The mapping has to work both ways, and an id outside the pieces has to give -1.
        Assert.Equal(Enumerable.Range(0, Board.PieceCount), pieces.Select(MatchViews.PieceOf));
        Assert.Equal(-1, MatchViews.PieceOf(MatchViews.Controller));
        Assert.Equal(-1, MatchViews.PieceOf(MatchViews.LastPiece + 1));
    }

    [GeneratedRegex(@"^### (\w+)\(", RegexOptions.Multiline)]
    private static partial Regex MethodHeading();

    /// <summary>
    /// The payload cell ends at the first bar with spaces around it, so a payload cannot contain
    /// one. Its backticks stay in the group, where Members passes over them at depth 0.
    /// </summary>
    [GeneratedRegex(@"^\| `(\w+)` \| (.+?) \| ", RegexOptions.Multiline)]
    private static partial Regex EventRow();

    [GeneratedRegex(@"^\| `(\w+)` \|", RegexOptions.Multiline)]
    private static partial Regex CodeRow();

    [GeneratedRegex(@"`PlayerInfo` is `(\{.+?\})`")]
    private static partial Regex PlayerInfoLine();

    [GeneratedRegex(@"(""?\w+""?)\??:")]
    private static partial Regex MemberAt();
}
