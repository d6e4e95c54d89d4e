using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

/// What a player sees of the board and what the rules hold, folded into a hash: every piece's steps,
/// flags, place, size, animation state and look, every cell's pieces, every colour's roll and
/// clock. Read through the game's public state only, so any tree of the game can be compared.
internal static class BoardState
{
    public static void Add(ref Fnv h)
    {
        foreach (var p in GameObject.FindObjectsOfType<PlayerPieces1>())
        {
            h.Add(p.name);
            h.Add(p.stepsMoved);
            h.Add(p.perMiNjeh);
            h.Add(p.mrenaNshpi);
            h.Add(p.canMove);
            h.Add(p.safe);
            h.Add(p.justMoved);
            h.Add(p.blueNshpi || p.redNshpi || p.greenNshpi || p.yellowNshpi);
            h.Add(p.transform.position.X); h.Add(p.transform.position.Y);
            h.Add(p.transform.localScale.X); h.Add(p.transform.localScale.Y);
            h.Add(p.anim?.CurrentState);
            h.Add(p.pozicioni?.name);
            if (p.GetComponent<SpriteRenderer>() is { } r)
            {
                h.Add(r.enabled);
                h.Add(r.sprite?.Name);
            }
            h.Add(p.Light?.sprite?.Name);
        }
        foreach (var cue in GameObject.FindObjectsOfType<MoveCue>())
        {
            h.Add(cue.ring?.enabled == true);
            h.Add(cue.transform.localScale.X);
        }
        foreach (var c in GameObject.FindObjectsOfType<Circle>())
        {
            h.Add(c.name);
            foreach (var list in new[] { c.blue, c.red, c.green, c.yellow, c.kejtBashk })
            {
                h.Add(list.Count);
                foreach (var go in list) h.Add(go.name);
            }
        }
        foreach (var t in GameObject.FindObjectsOfType<TurnController>())
        {
            h.Add(t.NumberGot);
            h.Add(t.Flag);
            h.Add(t.moving);
            h.Add(t.nGot);
            h.Add(t.CompletedGame);
        }
        foreach (var t in GameObject.FindObjectsOfType<TurnTimer>())
        {
            h.Add(t.secFloat);
            h.Add(t.seconds?.text);
        }
    }
}

/// FNV-1a over the values added: the same in every process (HashCode and string hashes are seeded per process).
internal struct Fnv
{
    private ulong h;
    public Fnv() => h = 14695981039346656037;
    public void Add(int v)
    {
        for (var i = 0; i < 4; i++, v >>= 8) h = (h ^ (byte)v) * 1099511628211;
    }
    public void Add(bool v) => Add(v ? 1 : 0);
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(string? s)
    {
        if (s == null) { Add(-1); return; }
        foreach (var c in s) Add((int)c);
        Add(s.Length);
    }
    public readonly string Hex => h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
