using System.Globalization;
using DiceRace.App;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Platform;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;
using DiceRace.UI;
using DiceRace.Testing;

namespace DiceRace.Tests.Offline;

/// A real offline board on the virtual clock, played by clicks and taps as a person would.
/// Mid-game positions are set up by placing pieces the way a finished move leaves them.
public sealed class BoardFixture : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicerace-offline-" + Guid.NewGuid().ToString("N"));
    public HeadlessRunner Run { get; }
    public GameEngine Engine => Run.Engine;

    /// <param name="autoMove">the setting that makes a lone possible move by itself; off, so that a
    /// test taps when it means to</param>
    /// <param name="settings">what the start screen would have stored before the board loads</param>
    public BoardFixture(int players, int seed = 1, bool autoplay = false, bool autoMove = false, Action<DiceRace.Engine.Storage.SettingsStore>? settings = null)
    {
        Run = HeadlessGame.Create(folder, new RunOptions { Seed = seed, Autoplay = autoplay, Headless = true });
        AutoMoveSetting.Set(Engine.Settings, autoMove);
        settings?.Invoke(Engine.Settings);
        Run.Load(players.ToString(CultureInfo.InvariantCulture));
        Run.Frame();
    }

    public T In<T>(Func<T> f) => Run.In(f);
    public void In(Action f) => Run.In(f);

    public TurnController Controller(Hue hue) => In(() => TurnController.On(GameObject.Find("Skripta per button")!, hue.ID)!);
    public PlayerPieces1 Piece(Hue hue, int k) => In(() => GameObject.FindWithTag(hue.PieceTagOf(k))!.GetComponent<PlayerPieces1>()!);
    /// A piece of a colour that does not play: in the scene but switched off, so no find reaches it.
    public PlayerPieces1 IdlePiece(Hue hue, int k) => In(() =>
        GameObject.FindObjectsOfType<PlayerPieces1>(includeInactive: true).Single(p => p.CompareTag(hue.PieceTagOf(k))));
    public Button Roll(Hue hue) => In(() => RollButtons.ByTag(hue)!);
    public Button Named(string name) => In(() => RollButtons.Named(name)!);
    public PathObjectParent Board => In(() => GameObject.FindObjectOfType<PathObjectParent>()!);
    public GameManager Manager => In(() => GameObject.Find("GameManager")!.GetComponent<GameManager>()!);
    public Circle CellOf(Hue hue, int pathIndex) => Board.PathOf(hue.ID)[pathIndex].GetComponent<Circle>()!;

    /// The colours whose roll buttons are interactable, in turn order.
    public string Turns => string.Join(",", Hue.All.Where(h => In(() => RollButtons.ByTag(h)) is { interactable: true }).Select(h => h.Key));

    /// Gives a colour the turn (as the developer keys do) and lets its controls follow.
    public void GiveTurn(Hue hue)
    {
        In(() => RollButtons.GiveTurnTo(hue));
        Run.Frame();
    }

    /// Makes the die's next throw land on face n; later throws draw as before.
    public void NextThrow(int n) => In(() =>
    {
        var die = PerRandomAnimacion.OnBoard()!;
        var fair = die.draw;
        die.draw = _ =>
        {
            die.draw = fair;
            return Array.IndexOf(die.spriti, OfflineArt.Shared.Dice.Faces[n - 1]);
        };
    });

    /// Presses the colour's roll control with the die set to land on face n and looks at the lit
    /// pieces for a moment, as a person would before tapping one.
    public void RollWith(Hue hue, int n)
    {
        Run.Frame();
        NextThrow(n);
        Run.Click(Named(hue.StopName));
        Run.Seconds(0.2);
    }

    public void Tap(PlayerPieces1 piece) => Run.Tap(piece.GetComponent<DiceRace.Engine.Graphics.BoxCollider2D>()!);

    /// Puts a piece where a move that ended with this stepsMoved leaves it, settled on its cell.
    public void Place(PlayerPieces1 p, int stepsMoved) => In(() =>
    {
        var index = stepsMoved - 1;
        var cell = Board.PathOf(p.ID)[index];
        p.stepsMoved = stepsMoved;
        p.perMiNjeh = p.later = index;
        p.transform.position = cell.transform.position;
        p.pozicioni = cell;
        p.CheckPosition();
        var circle = cell.GetComponent<Circle>()!;
        circle.ListOf(p.ID).Add(p.gameObject);
        circle.kejtBashk.Add(p.gameObject);
        // As the piece's own moves would have: its colour has left spawn, and its cells treat it
        // as the last tapped piece.
        p.Controller!.nloj = true;
        p.invoki();
    });

    /// Runs until the piece has finished its move and its half-second window.
    public void Settle(PlayerPieces1 p) => Assert.True(Run.Until(() => !p.justMoved, 20), "the move did not settle");

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
