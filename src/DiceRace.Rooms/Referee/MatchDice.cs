using System.Text.Json;
using DiceRace.Rules;

namespace DiceRace.Rooms.Referee;

/// The die of one match: the secret seed behind the commitment sent when the match loads, the
/// players' seeds (their "seed" property as it stood at the first roll) and every face drawn.
/// Guarded by the room's gate.
internal sealed class MatchDice
{
    private readonly DiceSource _source;
    private readonly string _room;
    private readonly byte[] _seed;
    private readonly List<int> _faces = [];
    private readonly List<int> _actors = [];

    private readonly Func<IEnumerable<(int Actor, IReadOnlyDictionary<string, JsonElement> Properties)>> _seats;

    /// seats: the seated players present and their properties, read once, at the first roll.
    public MatchDice(DiceSource source, string lobby, string room,
        Func<IEnumerable<(int Actor, IReadOnlyDictionary<string, JsonElement> Properties)>> seats)
    {
        _seats = seats;
        _source = source;
        _room = room;
        _seed = source.NewSeed(lobby);
        Commitment = FairDice.Commitment(_seed);
    }

    public string Commitment { get; }
    public string? PlayerSeeds { get; private set; }
    public IReadOnlyList<int> Faces => _faces;
    /// Who rolled each face.
    public IReadOnlyList<int> Actors => _actors;
    public bool Revealed { get; set; }

    /// The next face for the actor in turn; the seeds are fixed by the first roll.
    public int Draw(int actor)
    {
        PlayerSeeds ??= FairDice.JoinSeeds(_seats()
            .Select(s => (s.Actor, Seed: s.Properties.TryGetValue(PlayerProperties.Seed, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null))
            .Where(s => FairDice.IsPlayerSeed(s.Seed))
            .Select(s => (s.Actor, s.Seed!)));
        var face = _source.Face(_room, _seed, PlayerSeeds, _faces.Count);
        _faces.Add(face);
        _actors.Add(actor);
        return face;
    }

    public DiceRevealedEvent Reveal() =>
        new(Commitment, Convert.ToHexStringLower(_seed), PlayerSeeds ?? "", [.. _faces]);
}
