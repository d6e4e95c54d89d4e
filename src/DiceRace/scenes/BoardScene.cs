/*
 * Assembles a whole offline match in one pass of Build, where later steps use what earlier ones
 * made. Cells come first, then the turn controllers on one shared object, then the pieces that
 * refer to that object, then the die. The controls follow and give each playing colour's
 * controller its clock, which is then handed on to that colour's pieces. Overlays, layout and
 * computer players come last. The controller and piece arrays cover all four colours and are
 * indexed by hue.ID - 1, while controls exist just for the colours that play.
 */
using System.Numerics;
using DiceRace.App;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;
using DiceRace.Rules.Computer;
using DiceRace.UI;

namespace DiceRace.Scenes;

/// The offline boards for 2, 3 and 4 players: the world (board, cells, pieces, die) and its referees;
/// the controls are built by <see cref="BoardControls"/> and the overlays by <see cref="BoardScreens"/>.
public static class BoardScene
{
    /// The camera shows 12.5 units above and below the centre: the board's 15 units fill the width
    /// of the 600 x 1000 layout, leaving a band above and below for the colours' controls.
    public const float CameraSize = 12.5f;
    /// <summary>
    /// Width over height of the layout, 600 / 1000. The view is 2 x 12.5 = 25 units tall, so it is
    /// 25 x 0.6 = 15 units wide, exactly the board.
    /// </summary>
    public const float LayoutAspect = 0.6f;

    public static void Build(GameEngine engine, int players)
    {
        var art = OfflineArt.Shared;
        var playing = OfflineBoards.Colours(players);

        // The sound list first: everything else may play sounds while it is created.
        new GameObject("AudioManager").AddComponent<AudioManager>().sounds = SoundBank.BoardSounds();

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = Theme.Background;
        var fit = new GameObject("ScreenSize").AddComponent<ScreenSize>();
        fit.camera = cam;
        fit.targetAspect = LayoutAspect;

        var boardObject = new GameObject("Board");
        var baseRenderer = boardObject.AddComponent<SpriteRenderer>();
        baseRenderer.sprite = art.Board.Base;
        var board = boardObject.AddComponent<PathObjectParent>();
        BuildCells(board, art.Board);

        var scripts = new GameObject("Skripta per button");
        // The order is fixed: BoardControls takes controllers[hue.ID - 1], so the colour with ID 1
        // gets PerButton and the one with ID 4 gets PerButton3. Swapping two entries would wire a
        // colour's roll button to another colour's turn.
        var controllers = new TurnController[]
        {
            scripts.AddComponent<PerButton>(), scripts.AddComponent<PerButton1>(),
            scripts.AddComponent<PerButton2>(), scripts.AddComponent<PerButton3>(),
        };
        new GameObject("GameManager").AddComponent<GameManager>();

        var pieces = new PlayerPieces1[4][];
        foreach (var hue in Hue.All) pieces[hue.ID - 1] = BuildPieces(hue, scripts, art.Pieces);
        // A colour that does not play keeps its pieces in the scene, switched off, and its yard is
        // covered: no idle pieces, and nothing of it for a find, a bomb or a cell to reach.
        foreach (var hue in Hue.All.Except(playing))
        {
            foreach (var p in pieces[hue.ID - 1]) p.gameObject.SetActive(false);
            var cover = new GameObject($"Idle{hue.FinisherWord}");
            cover.transform.position = BoardGeometry.YardCentre(hue);
            var r = cover.AddComponent<SpriteRenderer>();
            r.sprite = art.Board.IdleYard;
            r.sortingOrder = 1;
        }

        var (dieFrame, faceRenderer) = DieStand.Build("DiceFrame", "Kubi2D");
        var dice = faceRenderer.gameObject.AddComponent<PerRandomAnimacion>();
        dice.kubS = faceRenderer;
        // A copy of the array, so replacing an entry in the die's list leaves the shared art's
        // faces as they were.
        dice.spriti = (Sprite[])art.Dice.Faces.Clone();

        var explosion = new GameObject("Explosion");
        var burst = new GameObject("Burst");
        // The animator scales and fades this child alone, which leaves the parent's own position
        // and scale untouched by the clip.
        burst.transform.SetParent(explosion.transform, false);
        var burstRenderer = burst.AddComponent<SpriteRenderer>();
        burstRenderer.sprite = art.Board.Explosion;
        burstRenderer.sortingOrder = 20;
        burstRenderer.color = Color.clear;
        BoardClips.Explosion(burst);

        // All four controllers are filled in, also those of colours that do not play.
        foreach (var c in controllers)
        {
            c.diceD = faceRenderer;
            (c.diceOne, c.diceTwo, c.diceThree, c.diceFour, c.diceFive, c.diceSix) =
                (art.Dice.Faces[0], art.Dice.Faces[1], art.Dice.Faces[2], art.Dice.Faces[3], art.Dice.Faces[4], art.Dice.Faces[5]);
            (c.gold, c.silver, c.bronze, c.win) = (art.Hud.Gold, art.Hud.Silver, art.Hud.Bronze, art.Hud.Crown);
        }

        var ui = BoardControls.Build(playing, controllers, pieces, scripts, art.Hud);
        // Must follow BoardControls.Build, which creates the clocks and sets each controller's
        // Timer; before that there would be nothing to pass on. Pieces of idle colours get none.
        foreach (var hue in playing)
            foreach (var p in pieces[hue.ID - 1]) p.Timer = controllers[hue.ID - 1].Timer;
        var tint = dieFrame.gameObject.AddComponent<DieFrameTint>();
        tint.frame = dieFrame;
        // Panels are found by the name BoardControls gives them, so a change to that name has to
        // be made here and in the layout loop below as well.
        foreach (var hue in playing) tint.seats.Add(ui.transform.Find($"Panel{hue.FinisherWord}")!.gameObject.GetRequired<SeatPanel>());
        BoardScreens.Build(ui, playing);
        // After the screen fit, so that on a change of window size it sees the fit's camera.
        var layout = new GameObject("Layout").AddComponent<BoardLayout>();
        layout.camera = cam;
        (layout.panelSize, layout.columnCell) = (new Vector2(BoardControls.PanelWidth, BoardControls.PanelHeight), BoardControls.UnitsPerCell);
        foreach (var hue in playing)
            layout.panels.Add((hue, ui.transform.Find($"Panel{hue.FinisherWord}")!.gameObject.Rect(), BoardControls.PanelCorner(hue)));
        // The button must already be under the canvas, so this stays after the overlays are built.
        // Its position at this moment is kept as its place in the column layout.
        layout.pauseButton = ui.transform.Find("PauseButton")!.gameObject.Rect();
        layout.pauseInColumn = layout.pauseButton.anchoredPosition;

        new GameObject("Keys").AddComponent<BoardKeys>();
        var options = engine.Services.Find<RunOptions>();
        // A colour with a stored level is played by the computer; a null level leaves it to a
        // person.
        var computers = playing.Where(h => OfflineSeats.LevelOf(engine.Settings, h) != null).ToArray();
        var single = new GameObject("SingleMove").AddComponent<SingleMove>();
        foreach (var hue in computers) single.computers.Add(hue.ID);
        // With neither autoplay nor a computer colour no AutoPlayer is created. Autoplay alone
        // creates one with playsPeople set and an empty computers table.
        if (options is { Autoplay: true } || computers.Length > 0)
        {
            var auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            auto.playsPeople = options is { Autoplay: true };
            // Each computer draws its own seed from the engine's random source. The level cannot
            // be missing here, since the list was filtered on it just above.
            foreach (var hue in computers)
                auto.computers[hue.ID] = new ComputerPlayer(OfflineSeats.LevelOf(engine.Settings, hue)!.Value, engine.Random.Range(0, int.MaxValue));
        }
        BoardSummary.Register(engine);
    }

    /// <summary>
    /// Creates the 52 ring cells once and lets the four paths refer to them, so pieces of different
    /// colours that stop at the same place stand on the same cell object. Each colour then gets six
    /// cells of its own.
    /// </summary>
    private static void BuildCells(PathObjectParent board, BoardArt art)
    {
        var ring = new GameObject[52];
        for (var k = 0; k < 52; k++)
        {
            var (col, row) = BoardGeometry.Ring[k];
            var start = Array.Find(Hue.All, h => h.StartRing == k);
            // Position within a 13-cell arm, so the pattern repeats four times: cell 21 gives 8, a
            // star, 15 gives 2, a teleport, and 18 gives 5, a bomb. A start cell takes precedence.
            // This chooses just the picture; Cell records no kind on the Circle.
            var offset = ((k % 13) + 13) % 13;
            var sprite = start != null ? art.StartCell(start.ID)
                : offset == 8 ? art.Star
                : offset == 2 ? art.TeleportCell
                : offset == 5 ? art.BombCell
                : art.Cell;
            ring[k] = Cell($"Circle {k}", BoardGeometry.Grid(col, row), sprite);
        }
        board.commonPathPoints = ring;
        foreach (var hue in Hue.All)
        {
            var home = BoardGeometry.HomeStretch(hue);
            var stretch = new GameObject[6];
            var letter = hue.FinalCellName[^1];
            for (var k = 0; k < 6; k++)
                stretch[k] = Cell($"Circle ({k}){letter}", home[k], k == 5 ? art.FinalCell(hue.ID) : art.ColourCell(hue.ID));
            // Cell adds a Circle to everything it makes, so this one is present. Index 5 is the
            // final cell, which holds the finish spots and the dots.
            var final = stretch[5].GetComponent<Circle>()!;
            final.finishSpots = BoardGeometry.FinishSpots(hue);
            for (var n = 0; n < 4; n++)
            {
                var dot = new GameObject($"Dot {n}{letter}");
                dot.transform.position = BoardGeometry.FinishDot(hue, n);
                var r = dot.AddComponent<SpriteRenderer>();
                r.sprite = art.Dot;
                r.sortingOrder = 2;
                // Dots start switched off and are listed in order of n from 0 to 3.
                r.enabled = false;
                final.pikat.Add(dot);
            }
            var path = new GameObject[BoardRules.PathLength];
            // Steps 0 to 50 are ring cells counted from the colour's own start, 51 to 55 its home
            // stretch and 56 its final cell. That makes 57 entries, so PathLength must not be
            // smaller.
            for (var k = 0; k <= 50; k++) path[k] = ring[BoardRules.RingIndex(hue, k)];
            for (var k = 0; k < 6; k++) path[51 + k] = stretch[k];
            var helper = new GameObject($"{hue.FinisherWord}Path");
            // The board and the helper's list refer to the same cell objects, and each colour has
            // its own set of fields and helper type.
            switch (hue.ID)
            {
                case 1: board.bluePathPoints = path; board.bNshpiPathPoints = stretch; helper.AddComponent<BluePath>().circles.AddRange(path); break;
                case 2: board.redPathPoints = path; board.rNshpiPathPoints = stretch; helper.AddComponent<RedPath>().circles.AddRange(path); break;
                case 3: board.greenPathPoints = path; board.gNshpiPathPoints = stretch; helper.AddComponent<GreenPath>().circles.AddRange(path); break;
                default: board.yellowPathPoints = path; board.yNshpiPathPoints = stretch; helper.AddComponent<YellowPath>().circles.AddRange(path); break;
            }
        }
    }

    private static GameObject Cell(string name, Vector3 position, Sprite sprite)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = 1;
        go.AddComponent<Circle>();
        return go;
    }

    private static PlayerPieces1[] BuildPieces(Hue hue, GameObject scripts, PieceArt art)
    {
        var home = new GameObject($"Home{hue.FinisherWord}");
        home.transform.position = BoardGeometry.YardCentre(hue);
        var pieces = new PlayerPieces1[4];
        for (var k = 0; k < 4; k++)
        {
            var go = new GameObject($"Player{hue.PieceWord}{k}") { tag = hue.PieceTagOf(k) };
            // The yard spots measure y downwards while the world's y points up, hence the minus
            // sign.
            go.transform.position = home.transform.position + new Vector3(BoardArt.YardSpots[k].X, -BoardArt.YardSpots[k].Y, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = art.Unlit(hue.ID);
            r.sortingOrder = 5;
            // Slightly smaller than the one-unit cell: 0.1 stays free on each side.
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
            var anim = BoardClips.Piece(go);
            PlayerPieces1 p = hue.ID switch
            {
                1 => go.AddComponent<BluePlayerPieces>(),
                2 => go.AddComponent<RedPlayerPieces>(),
                3 => go.AddComponent<GreenPlayerPieces>(),
                _ => go.AddComponent<YellowPlayerPieces>(),
            };
            var cue = new GameObject($"Cue{hue.PieceWord}{k}");
            // Passing false keeps the local position at zero, so the ring sits centred on the
            // piece and moves with it.
            cue.transform.SetParent(go.transform, false);
            var ring = cue.AddComponent<SpriteRenderer>();
            ring.sprite = art.Halo;
            ring.sortingOrder = 6;
            ring.enabled = false;
            var pulse = cue.AddComponent<MoveCue>();
            (pulse.piece, pulse.ring) = (p, ring);
            p.g = scripts;
            p.meDrite = art.Lit(hue.ID);
            p.paDrite = art.Unlit(hue.ID);
            // All three fields refer to the piece's single renderer, so a change through one of
            // them shows in the others.
            p.Drita1 = p.Drita2 = p.Drita3 = r;
            p.anim = anim;
            p.home = home;
            pieces[k] = p;
        }
        return pieces;
    }
}
