using System.Text.Json;

namespace DiceRace.Engine.Network;

/// The values the service carries: 32-bit integers, booleans, text and integer arrays.
internal static class WireValues
{
    /// A property value or call argument read from the wire; false for anything else.
    public static bool TryRead(JsonElement e, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: return true;
            case JsonValueKind.True: value = True; return true;
            case JsonValueKind.False: value = False; return true;
            case JsonValueKind.String: value = e.GetString(); return true;
            case JsonValueKind.Number when e.TryGetInt32(out var i): value = Box(i); return true;
            case JsonValueKind.Array:
                var items = new int[e.GetArrayLength()];
                var n = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out items[n++])) return false;
                }
                value = items;
                return true;
            default: return false;
        }
    }

    // Remote calls carry small numbers and flags many times a second: their boxes are made once.
    private static readonly object True = true, False = false;
    private const int FirstBoxed = -16, LastBoxed = 255;
    private static readonly object[] Boxes = MakeBoxes();

    private static object[] MakeBoxes()
    {
        var boxes = new object[LastBoxed - FirstBoxed + 1];
        for (var i = 0; i < boxes.Length; i++) boxes[i] = FirstBoxed + i;
        return boxes;
    }

    public static object Box(int i) => i is >= FirstBoxed and <= LastBoxed ? Boxes[i - FirstBoxed] : i;

    /// A key → value map from the wire; keys with unreadable values are left out and named in <paramref name="bad"/>.
    public static Dictionary<string, object?> ReadMap(JsonElement e, List<string> bad)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (e.ValueKind != JsonValueKind.Object) return map;
        foreach (var p in e.EnumerateObject())
        {
            if (TryRead(p.Value, out var v)) map[p.Name] = v;
            else bad.Add(p.Name);
        }
        return map;
    }

    public static bool IsPropertyValue(object? v) => v is null or int or bool or string or int[];

    public static bool IsArgument(object? v) => v is int or bool or int[];

    /// Merges a change: null removes the key.
    public static void Merge(Dictionary<string, object> into, IReadOnlyDictionary<string, object?> changed)
    {
        foreach (var (k, v) in changed)
        {
            if (v == null) into.Remove(k);
            else into[k] = v;
        }
    }

    public static string Describe(object? v) => v switch
    {
        null => "null",
        int[] a => "[" + string.Join(",", a) + "]",
        _ => v.ToString() ?? "",
    };
}
