using System.Globalization;
using System.Text;

namespace DiceRace.Wallet.Accounts;

/// What makes two typed e-mail addresses or user names the same account.
internal static class EmailKey
{
    /// Compatibility forms (full-width letters, ligatures) fold to their plain letters and case is ignored.
    public static string Of(string email) => email.Trim().Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    /// Zero-width and other invisible characters, which would let a look-alike address pass as new.
    public static bool HasInvisible(string text) =>
        text.Any(c => char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned);
}
