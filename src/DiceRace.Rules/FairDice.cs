using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;

namespace DiceRace.Rules;

/// The die of an online match, drawn by the server so that anyone can check it afterwards. The server
/// publishes SHA-256(seed) when the match loads and reveals the seed at its end; face k (0, 1, 2, … in
/// the order rolled) is the first byte below 252 of HMAC-SHA256(key: seed, message: "k:round:seeds"),
/// taken mod 6, plus 1, where round counts 0, 1, … until some byte of the digest is below 252 and
/// seeds are the players' own seeds. 252 = 6 × 42, so every face has exactly 1/6.
public static class FairDice
{
    public const int SeedBytes = 32;
    private const int Accept = 252;

    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(SeedBytes);

    /// What the server publishes before the first roll: SHA-256 of the seed, lower-case hex.
    public static string Commitment(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// Face k (1–6) of a match with this secret seed and these player seeds.
    public static int Face(ReadOnlySpan<byte> seed, string playerSeeds, long k)
    {
        Span<byte> digest = stackalloc byte[HMACSHA256.HashSizeInBytes];
        var longest = 2 * 20 + 2 + Encoding.UTF8.GetMaxByteCount(playerSeeds.Length);
        Span<byte> message = longest <= 1024 ? stackalloc byte[longest] : new byte[longest];
        for (var round = 0; ; round++)
        {
            Utf8.TryWrite(message, CultureInfo.InvariantCulture, $"{k}:{round}:{playerSeeds}", out var length);
            HMACSHA256.HashData(seed, message[..length], digest);
            foreach (var b in digest)
                if (b < Accept) return b % 6 + 1;
        }
    }

    /// A player's own seed counts when it is 1 to 64 letters, digits, '-' or '_'.
    public static bool IsPlayerSeed(string? seed) =>
        seed is { Length: >= 1 and <= 64 } && seed.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// The players' seeds as the message carries them: "actor=seed" in seat order, joined by ','.
    public static string JoinSeeds(IEnumerable<(int Actor, string Seed)> seeds) =>
        string.Join(',', seeds.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Actor}={s.Seed}")));

    /// Checks revealed rolls: null when the seed matches the commitment and every roll is the face drawn,
    /// else what differs first.
    public static string? Check(string commitment, ReadOnlySpan<byte> seed, string playerSeeds, IReadOnlyList<int> faces)
    {
        if (!string.Equals(Commitment(seed), commitment, StringComparison.OrdinalIgnoreCase))
            return "the revealed seed does not match the commitment published at the start";
        for (var k = 0; k < faces.Count; k++)
        {
            var drawn = Face(seed, playerSeeds, k);
            if (faces[k] != drawn) return string.Create(CultureInfo.InvariantCulture, $"roll {k + 1} shows {faces[k]}, the seed gives {drawn}");
        }
        return null;
    }
}
