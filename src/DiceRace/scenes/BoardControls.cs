using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;
using DiceRace.UI;

namespace DiceRace.Scenes;

/// Each taking-part colour's controls beside its yard: portrait, name, place badge, clock, the roll
/// button with its stop control, and the bomb and teleport buttons inside the roll button object.
public static class BoardControls
{
    public const float PanelWidth = 262, PanelHeight = 190;
    /// Canvas units per world unit at the layout size: the 15-unit board spans the 600-unit width.
    public const float UnitsPerCell = 40;

    public static GameObject Build(Hue[] playing, TurnController[] controllers, PlayerPieces1[][] pieces, GameObject scripts, HudArt art)
    {
        var canvas = UiFactory.Canvas("Canvas");
        var names = canvas.AddComponent<NameSet>();
        foreach (var hue in playing)
        {
            var name = Panel(canvas.transform, hue, controllers[hue.ID - 1], pieces[hue.ID - 1], scripts, art);
            switch (hue.ID)
            {
                case 1: names.blue = name; break;
                case 2: names.red = name; break;
                case 3: names.green = name; break;
                default: names.yellow = name; break;
            }
        }
        return canvas;
    }

    /// Top-left corner of a colour's panel relative to the canvas centre: blue and red above the
    /// board beside their yards, green and yellow below it.
    public static Vector2 PanelCorner(Hue hue)
    {
        var edge = BoardGeometry.HalfBoard * UnitsPerCell;
        var left = hue.ID is 1 or 4;
        var top = hue.ID is 1 or 2;
        return new Vector2(left ? -295 : 295 - PanelWidth, top ? -edge - 5 - PanelHeight : edge + 5);
    }

    private static TextLabel Panel(Transform canvas, Hue hue, TurnController controller, PlayerPieces1[] pieces, GameObject scripts, HudArt art)
    {
        var (seat, name) = SeatPanel.Build(canvas, $"Panel{hue.FinisherWord}", hue.PortraitName, $"Name{hue.FinisherWord}", hue.ID, OfflineArt.Hues[hue.ID - 1], PanelHeight, 22);
        var panel = seat.gameObject;
        panel.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, PanelHeight), PanelCorner(hue), Vector2.Zero);
        controller.portrait = BoardClips.Flash(seat.portrait!, "PerFund");

        var badge = UiFactory.Panel($"Place{hue.FinisherWord}", panel.transform, Color.white);
        var badgeImage = badge.GetComponent<Image>()!;
        badgeImage.enabled = false;
        badgeImage.raycastTarget = false;
        badgeImage.preserveAspect = true;
        At(badge, 40, 34, 28, 28);
        controller.iLojtarit = badgeImage;

        var crown = UiFactory.Panel($"Winner{hue.FinisherWord}", panel.transform, Color.white);
        var crownImage = crown.GetComponent<Image>()!;
        crownImage.enabled = false;
        crownImage.raycastTarget = false;
        crownImage.preserveAspect = true;
        At(crown, 206, 8, 46, 46);
        controller.winnerImg = crownImage;

        At(name.gameObject, 82, 10, 122, 28);

        var clock = UiFactory.Label($"Timer{hue.FinisherWord}", panel.transform, " ", 24, Theme.Accent, TextAlign.Left, true);
        At(clock.gameObject, 82, 40, 90, 28);

        // The roll button holds the turn: whichever is interactable has it. The stop control on top
        // of it is what the player presses; it is locked while a piece moves or a teleport is armed.
        var roll = UiFactory.Button(hue.RollName, panel.transform, "", Color.white, Theme.Text, 20, 18);
        roll.gameObject.tag = hue.RollTag;
        roll.interactable = false;
        At(roll.gameObject, 10, 80, 106, 100);
        // Lit while the roll button holds the turn.
        seat.hasTurn = () => roll.interactable;
        // Only the stop control reads a roll: the rim around it takes no clicks, so a locked
        // control (a teleport armed, a roll already read) cannot be got round.
        roll.GetComponent<Image>()!.raycastTarget = false;
        var read = RollHandler(controller);

        var stop = UiFactory.Button(hue.StopName, roll.transform, "ROLL", Theme.SurfaceRaised, Theme.Text, 26, 14);
        stop.gameObject.Rect().Stretch(7, 7, 7, 7);
        stop.interactable = false;
        stop.onClick.AddListener(read);
        var mirror = stop.gameObject.AddComponent<StopButton>();
        mirror.Button = roll;

        // Points down at the roll control, just above it, while the colour has the turn.
        var hint = UiFactory.Panel($"Hint{hue.FinisherWord}", panel.transform, Color.white);
        var hintImage = hint.GetComponent<Image>()!;
        hintImage.sprite = art.Hand;
        hintImage.raycastTarget = false;
        At(hint, 50, 55, 26, 24);
        hint.AddComponent<HandScript>().btt = roll;

        var bomb = PowerUp(roll.gameObject, hue.BombName, art.Bomb, "0/3", 126, scripts, hue, pieces, isBomb: true);
        var teleport = PowerUp(roll.gameObject, hue.TeleportName, art.Portal, "0/1", 192, scripts, hue, pieces, isBomb: false);
        Explain(panel, bomb, hue, BombTip);
        Explain(panel, teleport, hue, TeleportTip);

        var timer = clock.gameObject;
        TurnTimer t = hue.ID switch
        {
            1 => timer.AddComponent<TimerKaltert>(),
            2 => timer.AddComponent<TimerKuq>(),
            3 => timer.AddComponent<TimerGjelbert>(),
            _ => timer.AddComponent<TimerVerdhe>(),
        };
        t.seconds = clock;
        t.Button = roll;
        t.gmob = Array.ConvertAll(pieces, p => p.gameObject);
        controller.Timer = timer;
        return name;
    }

    public const string BombTip = "<b>Bombs</b> \u2013 stop on a bomb cell to collect one. At 3/3, press it in your turn: every opposing piece on an ordinary cell goes back to its yard.";
    public const string TeleportTip = "<b>Teleport</b> \u2013 stop on a teleport cell to collect one. Press it at 1/1, then tap a lit piece to jump it 10 cells ahead.";

    /// A note under the panel (above it for the colours below the board) while the pointer is on the button.
    private static void Explain(GameObject panel, Button button, Hue hue, string text)
    {
        const float height = 104;
        var tip = UiFactory.Panel($"Tip{button.gameObject.name}", panel.transform, Theme.SurfaceRaised, 12);
        var img = tip.GetComponent<Image>()!;
        img.raycastTarget = false;
        img.outlineColor = OfflineArt.Hues[hue.ID - 1];
        img.outlineWidth = 2;
        var below = hue.ID is 1 or 2;
        At(tip, 0, below ? PanelHeight + 6 : -6 - height, PanelWidth, height);
        var label = UiFactory.Label("TipText", tip.transform, text, 17, Theme.Text, TextAlign.Left);
        label.shrinkToFit = true;
        label.gameObject.Rect().Stretch(10, 6, 10, 6);
        var hover = button.gameObject.AddComponent<Tooltip>();
        (hover.target, hover.tip) = (button, tip);
        tip.SetActive(false);
    }

    private static Button PowerUp(GameObject roll, string name, Sprite icon, string count, float x, GameObject scripts, Hue hue, PlayerPieces1[] pieces, bool isBomb)
    {
        var b = UiFactory.Button(name, roll.transform, "", Theme.SurfaceRaised, Theme.Text, 18, 14);
        b.interactable = false;
        var img = b.GetComponent<Image>()!;
        img.outlineColor = OfflineArt.Hues[hue.ID - 1].WithAlpha(0.6f);
        img.outlineWidth = 2;
        // Placed beside the roll button, in the panel's coordinates.
        b.gameObject.Rect().Place(Vector2.Zero, new Vector2(60, 100), new Vector2(x - 10, 0), Vector2.Zero);
        var iconGo = UiFactory.Panel("Icon", b.transform, Color.white);
        var iconImage = iconGo.GetComponent<Image>()!;
        iconImage.sprite = icon;
        iconImage.preserveAspect = true;
        iconImage.raycastTarget = false;
        iconGo.Rect().Place(new Vector2(0.5f, 0), new Vector2(46, 46), new Vector2(0, 10), new Vector2(0.5f, 0));
        var label = UiFactory.Label("Count", b.transform, count, 22, Theme.Text, TextAlign.Center, true);
        label.gameObject.Rect().Place(new Vector2(0.5f, 1), new Vector2(58, 30), new Vector2(0, -8), new Vector2(0.5f, 1));
        BoardClips.Flash(b.gameObject, "Bomba");
        if (isBomb)
        {
            OfflineBomb bomb = hue.ID switch
            {
                1 => b.gameObject.AddComponent<Bomb>(),
                2 => b.gameObject.AddComponent<BombKuq>(),
                3 => b.gameObject.AddComponent<BombGreen>(),
                _ => b.gameObject.AddComponent<BombVerdhe>(),
            };
            bomb.text = label;
            bomb.btt = b;
            b.onClick.AddListener(bomb.onClick);
        }
        else
        {
            OfflineTeleport tp = hue.ID switch
            {
                1 => b.gameObject.AddComponent<Teleport>(),
                2 => b.gameObject.AddComponent<TeleportKuq>(),
                3 => b.gameObject.AddComponent<TeleportGreen>(),
                _ => b.gameObject.AddComponent<TeleportVerdhe>(),
            };
            tp.text = label;
            tp.btt = b;
            tp.g = scripts;
            tp.Pieces = Array.ConvertAll(pieces, p => p.gameObject);
            b.onClick.AddListener(tp.OnClick);
        }
        return b;
    }

    /// The colour's own click handler, as each controller names it.
    private static Action RollHandler(TurnController c) => c switch
    {
        PerButton b => b.onClickButt,
        PerButton1 r => r.onClickButt1,
        PerButton2 g => g.onClickButt,
        PerButton3 y => y.onClickButt,
        _ => throw new ArgumentException("Unknown turn controller.", nameof(c)),
    };

    /// Places an element by its top-left corner inside its parent, in canvas units.
    public static void At(GameObject go, float x, float y, float w, float h) =>
        go.Rect().Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y), Vector2.Zero);
}
