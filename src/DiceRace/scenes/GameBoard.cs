using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Network;
using DiceRace.Offline.Board;
using DiceRace.Online;

namespace DiceRace.Scenes;

/// The online board as scene data, on the offline boards' geometry and art: ring cells with their
/// kinds, the home stretches and End cells with their markers, the yards' Home cells, four teams
/// and their sixteen pieces.
public static class GameBoard
{
    /// The colour word of the cells that belong to no team; no piece name contains it.
    public const string Neutral = "White";
    public const float MoveTime = 0.22f;
    public const int PieceOrder = 5;

    public static SpriteRenderer Build(PlayerHandler handler)
    {
        var art = OfflineArt.Shared;
        var boardObject = new GameObject("Board");
        var baseRenderer = boardObject.AddComponent<SpriteRenderer>();
        baseRenderer.sprite = art.Board.Base;

        var ring = new SlotHandler[52];
        for (var k = 0; k < 52; k++)
        {
            var (col, row) = BoardGeometry.Ring[k];
            var owner = Array.Find(Hue.All, h => h.StartRing == k);
            var (type, sprite) = (k % 13) switch
            {
                0 => (SlotHandler.Type.Spawn, art.Board.StartCell(owner!.ID)),
                8 => (SlotHandler.Type.Safe, art.Board.Star),
                2 => (SlotHandler.Type.Teleport, art.Board.TeleportCell),
                5 => (SlotHandler.Type.Bomb, art.Board.BombCell),
                _ => (SlotHandler.Type.Default, art.Board.Cell),
            };
            ring[k] = Cell($"Slot {k}", BoardGeometry.Grid(col, row), sprite, type, owner != null ? Rules.Board.TeamNames[owner.ID - 1] : Neutral);
        }

        var teams = new PlayerHandler.Team[4];
        for (var t = 0; t < 4; t++)
        {
            var hue = Hue.All[t];
            var word = Rules.Board.TeamNames[t];
            var stretch = BoardGeometry.HomeStretch(hue);
            var route = new GameObject[57];
            for (var k = 0; k <= 50; k++) route[k] = ring[(hue.StartRing + k) % 52].gameObject;
            for (var k = 0; k < 5; k++)
                route[51 + k] = Cell($"Slot {word} {k}", stretch[k], art.Board.ColourCell(hue.ID), SlotHandler.Type.Default, word).gameObject;
            var end = Cell($"End {word}", stretch[5], art.Board.FinalCell(hue.ID), SlotHandler.Type.End, word);
            end.m_dots = new GameObject[3];
            for (var n = 0; n < 3; n++)
            {
                var dot = new GameObject($"Marker {word} {n}");
                dot.transform.position = BoardGeometry.FinishDot(hue, n);
                var r = dot.AddComponent<SpriteRenderer>();
                r.sprite = art.Board.Dot;
                r.sortingOrder = 2;
                dot.SetActive(false);
                end.m_dots[n] = dot;
            }
            route[56] = end.gameObject;

            var homes = new GameObject[4];
            var pieces = new GameObject[4];
            var yard = BoardGeometry.YardCentre(hue);
            var cover = new GameObject(PlayerHandler.IdleCoverPrefix + word);
            cover.transform.position = yard;
            var coverRenderer = cover.AddComponent<SpriteRenderer>();
            coverRenderer.sprite = art.Board.IdleYard;
            coverRenderer.sortingOrder = 1;
            coverRenderer.enabled = false;
            for (var k = 0; k < 4; k++)
            {
                var spot = yard + new Vector3(BoardArt.YardSpots[k].X, -BoardArt.YardSpots[k].Y, 0);
                var home = Cell($"Home {word} {k}", spot, art.Board.Cell, SlotHandler.Type.Home, word);
                home.GetComponent<SpriteRenderer>()!.enabled = false;
                homes[k] = home.gameObject;
                pieces[k] = Piece(word, t, spot, home, art.Pieces);
            }
            teams[t] = new PlayerHandler.Team
            {
                name = word, color = OfflineArt.Hues[t], pieces = pieces, slots = route, homes = homes, end = end,
            };
        }
        handler.m_teamList = teams;
        return baseRenderer;
    }

    private static SlotHandler Cell(string name, Vector3 position, Sprite sprite, SlotHandler.Type type, string colour)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = 1;
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        var cell = go.AddComponent<SlotHandler>();
        cell.m_slotType = type;
        cell.m_color = colour;
        // The knock leans towards the board's centre.
        cell.m_side = position.X > 0 ? SlotHandler.Side.Invert : SlotHandler.Side.Default;
        return cell;
    }

    private static GameObject Piece(string word, int team, Vector3 at, SlotHandler home, PieceArt art)
    {
        // Active on a seated team only; the four of a team share one name containing the team's.
        var go = new GameObject($"{word} Piece");
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = art.Unlit(team + 1);
        r.sortingOrder = PieceOrder;
        go.AddComponent<AudioSource>();
        go.AddComponent<NetworkView>();
        // The offline boards' halo marks a piece that may move; it shows on any cell's colour.
        var halo = new GameObject("Halo");
        halo.transform.SetParent(go.transform, false);
        var hr = halo.AddComponent<SpriteRenderer>();
        hr.sprite = art.Halo;
        hr.sortingOrder = PieceOrder + 1;
        hr.enabled = false;
        var animator = PieceClips(go, r, hr, art.Unlit(team + 1), art.Lit(team + 1));
        // The offline boards' pulsing ring, shown while the piece glows as one that may move.
        var cue = halo.AddComponent<MoveCue>();
        (cue.ring, cue.lit) = (hr, () => animator.GetBool("Glow") && animator.CurrentState == "Glow");
        var p = go.AddComponent<PieceHandler>();
        p.m_color = word;
        p.m_moveTime = MoveTime;
        p.m_currentSlot = home;
        p.m_teleportClip = SoundBank.Create("Tele");
        p.m_moveClip = SoundBank.Create("PlayerMove");
        p.m_safeClip = SoundBank.Create("Safe");
        p.m_returnClip = SoundBank.Create("FirstMove");
        home.AddPiece(go);
        go.SetActive(false);
        return go;
    }

    /// "Move" hops, "Teleport" spins down to nothing and back up where it lands, "Knock"/"KnockInverse"
    /// lean into the capture, "Return" is the flight of a captured piece to its yard, "End" settles
    /// the piece smaller on its End cell, and "Glow" lights a piece that may move (its ring pulses).
    /// A clip of length 1 lasts one step: the piece plays them at one step per second of playback.
    private static Animator PieceClips(GameObject go, SpriteRenderer r, SpriteRenderer halo, Sprite unlit, Sprite lit)
    {
        var a = go.AddComponent<Animator>();
        a.AddState("Idle", new AnimClip("idle", 0.01f, false, (g, _) =>
        {
            // Also ends a glow's pulse wherever it stood, so a lit piece that was not moved returns to size.
            r.sprite = unlit;
            r.sortingOrder = PieceOrder;
            halo.enabled = false;
            halo.sortingOrder = PieceOrder + 1;
            g.transform.localRotation = 0;
            g.transform.localScale = Vector3.One;
        }))
            .AddState("Move", DrawnAt(r, halo, PieceOrder + 1, Clips.Hop("move", Vector3.One)))
            .AddState("Teleport", DrawnAt(r, halo, PieceOrder + 1, new AnimClip("teleport", PieceHandler.TeleportTime / MoveTime, false, (g, t) =>
            {
                // Gone at half time, when the piece changes cells.
                g.transform.localRotation = 720 * t;
                g.transform.localScale = new Vector3(MathF.Abs(MathF.Cos(t * MathF.PI)));
            })))
            .AddState("Return", DrawnAt(r, halo, PieceOrder + 3, new AnimClip("return", PieceHandler.ReturnTime / MoveTime, false, (g, t) =>
            {
                g.transform.localRotation = 360 * t;
                g.transform.localScale = new Vector3(1 + 0.35f * MathF.Sin(t * MathF.PI));
            })))
            .AddState("Knock", DrawnAt(r, halo, PieceOrder + 2, Knock(1)))
            .AddState("KnockInverse", DrawnAt(r, halo, PieceOrder + 2, Knock(-1)))
            .AddState("End", DrawnAt(r, halo, PieceOrder, Clips.ScaleTo("end", new Vector3(0.75f), 1f)))
            .AddState("Glow", new AnimClip("glow", 1.2f, true, (_, _) => r.sprite = lit))
            .OnTrigger("Move", "Move").OnTrigger("Teleport", "Teleport").OnTrigger("Return", "Return")
            .OnTrigger("Knock", "Knock").OnTrigger("KnockInverse", "KnockInverse").OnTrigger("End", "End")
            .OnBool("Glow", true, "Glow").OnBool("Glow", false, "Idle", "Glow")
            .AtEnd("Move", "Idle").AtEnd("Teleport", "Idle").AtEnd("Return", "Idle").AtEnd("Knock", "Idle").AtEnd("KnockInverse", "Idle");
        return a;
    }

    /// A round piece shows no lean by turning alone, so the knock rises and tilts back, slams down
    /// squashed towards the board's centre and wobbles out. It lasts the capture's pause, so the
    /// piece is still striking while the captured one waits under it.
    private static AnimClip Knock(int side) => new(side > 0 ? "knock" : "knockInverse", PieceHandler.CapturePause / MoveTime, false, (g, t) =>
    {
        float rotation, sx, sy;
        if (t < 0.35f)
        {
            var u = Ease(t / 0.35f);
            rotation = -side * 22 * u;
            (sx, sy) = (1 + 0.28f * u, 1 + 0.42f * u);
        }
        else if (t < 0.5f)
        {
            var u = Ease((t - 0.35f) / 0.15f);
            rotation = side * (-22 + 52 * u);
            (sx, sy) = (1.28f + 0.02f * u, 1.42f - 0.62f * u);
        }
        else
        {
            var u = (t - 0.5f) / 0.5f;
            var fade = 1 - u;
            var wave = MathF.Cos(u * 3 * MathF.PI);
            rotation = side * 30 * fade * wave;
            (sx, sy) = (1 + 0.3f * fade * wave, 1 - 0.2f * fade * wave);
        }
        g.transform.localRotation = rotation;
        g.transform.localScale = new Vector3(sx, sy, 1);
    });

    /// A moving piece is drawn over the pieces it passes, and a knocking one over the piece it
    /// captures, which would otherwise hide it (pieces made later draw later).
    private static AnimClip DrawnAt(SpriteRenderer r, SpriteRenderer halo, int order, AnimClip clip) => new(clip.Name, clip.Length, clip.Loop, (g, t) =>
    {
        r.sortingOrder = order;
        halo.sortingOrder = order;
        halo.enabled = false;
        clip.Apply?.Invoke(g, t);
    });

    private static float Ease(float u) => u * u * (3 - 2 * u);
}
