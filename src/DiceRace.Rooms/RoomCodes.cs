using System.Security.Cryptography;

namespace DiceRace.Rooms;

/// The codes of private rooms: six characters a person reads aloud or types without confusing
/// one for another, so none of 0/O, 1/I/L, 2/Z, 5/S, 6/G, 8/B or U/V.
public static class RoomCodes
{
    public const int Length = 6;
    public const string Alphabet = "ACDEFHJKMNPQRTWXY34679";

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// The code as typed, upper-cased and without spaces or dashes; null when it cannot be a code.
    public static string? Normalize(string? typed)
    {
        if (typed is null || typed.Length > 2 * Length) return null;
        var code = new string(typed.Where(ch => ch is not (' ' or '-')).Select(char.ToUpperInvariant).ToArray());
        return code.Length == Length && code.All(ch => Alphabet.Contains(ch)) ? code : null;
    }
}
