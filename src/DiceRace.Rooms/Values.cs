/*
 * Screens client-sent text and JSON by type and by the limits in RoomsOptions, stopping at the
 * first problem. CheckProperties passes each key to CheckName and each value to
 * CheckPropertyValue, while CheckArguments walks a call's argument list; both routes hand arrays
 * to CheckIntArray. Nothing is stored or altered here, so the caller has to act on the returned
 * refusal.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace DiceRace.Rooms;

/// Checks of what clients send: property values, remote-call arguments, names.
/// Each check returns null when the value is accepted, otherwise the refusal (code and message).
internal static class Values
{
    internal readonly record struct Refusal(string Code, string Message);

    public static Refusal? CheckName(string? text, string what, int maxLength, bool allowEmpty)
    {
        // Null is refused even with allowEmpty; an empty string then passes, since the loop below
        // has nothing to scan.
        if (text is null || (!allowEmpty && text.Length == 0))
            return new(RoomsErrorCodes.InvalidArgument, $"{what} must not be empty.");
        // Length counts UTF-16 units, so U+1F600 uses two of maxLength. Testing it first also
        // bounds the scan.
        if (text.Length > maxLength)
            return new(RoomsErrorCodes.LimitExceeded, $"{what} is {text.Length} characters long; the limit is {maxLength}.");
        // The step is at the end of the body: i moves by one unit, or by two for a surrogate pair.
        for (var i = 0; i < text.Length;)
        {
            // A high surrogate at the end of the text gives NeedMoreData, not InvalidData, so
            // anything but Done is refused.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                return new(RoomsErrorCodes.InvalidArgument, $"{what} must be well-formed text (a lone surrogate at {i}).");
            if (Rune.IsControl(rune))
                return new(RoomsErrorCodes.InvalidArgument, $"{what} must not contain control characters.");
            // Direction overrides, zero-width joiners and the like make one name look like another.
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format || IsNoncharacter(rune))
                return new(RoomsErrorCodes.InvalidArgument, $"{what} must not contain invisible or format characters (U+{rune.Value:X4}).");
            i += used;
        }
        return null;
    }

    /// <summary>
    /// The mask keeps the low 16 bits without the last one, which catches the final two code points
    /// of every plane: 0x1FFFF gives 0xFFFE, 0x1FFFD gives 0xFFFC. These are unassigned, so the
    /// Format category test doesn't cover them.
    /// </summary>
    private static bool IsNoncharacter(Rune r) => r.Value is >= 0xFDD0 and <= 0xFDEF || (r.Value & 0xFFFE) == 0xFFFE;

    /// A property value: 32-bit integer, boolean, string, array of 32-bit integers; null (delete) when allowNull.
    public static Refusal? CheckPropertyValue(string key, JsonElement value, RoomsOptions o, bool allowNull)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True or JsonValueKind.False:
                return null;
            case JsonValueKind.Number:
                // TryGetInt32 returns false for 2147483648 and 1.5, and also for 1.0, because it
                // wants plain integer notation.
                return value.TryGetInt32(out _) ? null
                    : new(RoomsErrorCodes.InvalidArgument, $"Property \"{key}\": numbers must be 32-bit integers.");
            case JsonValueKind.String:
                var length = value.GetString()!.Length;
                return length <= o.MaxPropertyStringLength ? null
                    : new(RoomsErrorCodes.LimitExceeded, $"Property \"{key}\": the text is {length} characters long; the limit is {o.MaxPropertyStringLength}.");
            case JsonValueKind.Array:
                return CheckIntArray(value, $"Property \"{key}\"", o);
            // Without allowNull, a null falls to default and is refused like an object.
            case JsonValueKind.Null when allowNull:
                return null;
            default:
                return new(RoomsErrorCodes.InvalidArgument,
                    $"Property \"{key}\": a value is a 32-bit integer, a boolean, a string or an array of 32-bit integers{(allowNull ? " (null removes the key)" : "")}.");
        }
    }

    /// A property set sent by a client: key names and values; the count check is the caller's
    /// (it depends on what the target already holds).
    public static Refusal? CheckProperties(IReadOnlyDictionary<string, JsonElement>? props, RoomsOptions o, bool allowNull, int maxCount)
    {
        // No set at all is accepted, the same as an empty one.
        if (props is null) return null;
        if (props.Count > maxCount)
            return new(RoomsErrorCodes.LimitExceeded, $"{props.Count} properties sent; the limit is {maxCount}.");
        foreach (var (key, value) in props)
        {
            // The key goes first because refusals of the value quote it; by then it is short and
            // free of control characters.
            if (CheckName(key, "A property key", o.MaxPropertyKeyLength, allowEmpty: false) is { } bad) return bad;
            if (CheckPropertyValue(key, value, o, allowNull) is { } badValue) return badValue;
        }
        return null;
    }

    /// Remote-call arguments: a JSON array whose items are 32-bit integers, booleans or arrays of 32-bit integers.
    public static Refusal? CheckArguments(JsonElement args, RoomsOptions o)
    {
        // Undefined is what a default JsonElement holds; a call without arguments passes here,
        // before GetArrayLength, which throws on anything but an array.
        if (args.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) return null;
        if (args.ValueKind != JsonValueKind.Array)
            return new(RoomsErrorCodes.InvalidArgument, "The arguments must be an array.");
        var count = args.GetArrayLength();
        if (count > o.MaxRemoteCallArguments)
            return new(RoomsErrorCodes.LimitExceeded, $"{count} arguments sent; the limit is {o.MaxRemoteCallArguments}.");
        var i = 0;
        foreach (var item in args.EnumerateArray())
        {
            switch (item.ValueKind)
            {
                case JsonValueKind.True or JsonValueKind.False:
                    break;
                // A number outside the 32-bit range fails the guard and lands in default, as
                // strings do.
                case JsonValueKind.Number when item.TryGetInt32(out _):
                    break;
                case JsonValueKind.Array:
                    if (CheckIntArray(item, $"Argument {i}", o) is { } bad) return bad;
                    break;
                default:
                    return new(RoomsErrorCodes.InvalidArgument,
                        $"Argument {i}: an argument is a 32-bit integer, a boolean or an array of 32-bit integers.");
            }
            i++;
        }
        return null;
    }

    /// <summary>
    /// The caller must have seen ValueKind Array already. An empty array passes.
    /// </summary>
    private static Refusal? CheckIntArray(JsonElement array, string what, RoomsOptions o)
    {
        var length = array.GetArrayLength();
        if (length > o.MaxArrayLength)
            return new(RoomsErrorCodes.LimitExceeded, $"{what}: the array has {length} items; the limit is {o.MaxArrayLength}.");
        foreach (var item in array.EnumerateArray())
        {
            // The kind is tested first because TryGetInt32 throws on a non-number instead of
            // returning false. Nested arrays are refused here too.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out _))
                return new(RoomsErrorCodes.InvalidArgument, $"{what}: array items must be 32-bit integers.");
        }
        return null;
    }
}
