/*
 * Checks the fields of a sign-up form one after another and returns the message for the first that
 * fails, so a form with several faults reports one at a time. Lengths and invisible characters are
 * tested before the finer checks of user-name letters and e-mail shape, which the two private
 * helpers make.
 */
using System.Globalization;
using System.Net.Mail;
using System.Text;

namespace DiceRace.Wallet.Accounts;

/// What a new account's fields must look like; null means acceptable.
internal static class SignUpRules
{
    public static string? Problem(string name, string lastName, string userName, string email, string password)
    {
        if (name.Length == 0) return "Enter your first name.";
        if (lastName.Length == 0) return "Enter your last name.";
        if (EmailKey.HasInvisible(name) || EmailKey.HasInvisible(lastName))
            return "The name holds invisible or format characters. Type it again by hand.";
        // Only the minimum is tested here; the maximum appears in the message alone.
        if (userName.Length < Limits.MinUserName)
            return $"The user name must be {Limits.MinUserName} to {Limits.UserName} characters.";
        if (!UserNameLetters(userName))
            return "The user name may hold only letters, digits, '_', '-' and '.'.";
        if (EmailKey.HasInvisible(email)) return "The e-mail address holds invisible characters. Type it again by hand.";
        if (!LooksLikeEmail(email)) return "Enter a valid e-mail address.";
        if (password.Length < Limits.MinPassword)
            return $"The password must be at least {Limits.MinPassword} characters.";
        return null;
    }

    /// Letters and digits of any script (a mark only after a letter: accents, vowel signs), and '_', '-', '.'.
    private static bool UserNameLetters(string userName)
    {
        var afterLetter = false;
        foreach (var r in userName.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(r);
            var mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            // A mark keeps the flag as it was, so a letter may carry several; a digit or
            // punctuation clears it. "e" plus a combining accent passes, "1" plus the same accent
            // does not.
            if (mark ? !afterLetter : !(Rune.IsLetter(r) || category == UnicodeCategory.DecimalDigitNumber || r.Value is '_' or '-' or '.'))
                return false;
            afterLetter = mark ? afterLetter : Rune.IsLetter(r);
        }
        return true;
    }

    private static bool LooksLikeEmail(string email) =>
        MailAddress.TryCreate(email, out var address)
        && address.Address == email
        && address.Host.Contains('.');
}
