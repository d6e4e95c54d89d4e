using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;
using DiceRace.Online;
using DiceRace.UI;
using announcementHandler;

namespace DiceRace.Scenes;

/// The match's labels and controls around the board, and its screens: loading, team, victory,
/// defeat and the leave confirmation.
public static class GameScreens
{
    /// The seat panels in the 600 × 1000 column: blue, red, green, yellow.
    public const float SeatWidth = 280, SeatHeight = 44;
    private static readonly Vector2[] SeatSpots = [new(14, 152), new(306, 152), new(306, 804), new(14, 804)];
    /// The die button's side in the column (40 canvas units per cell): nearly the board's 3 × 3
    /// centre, where only finished pieces stand, so the die is easy to hit in a small window.
    public const float DieButton = 112;

    /// Builds the screens; the returned layout still needs the camera.
    public static MatchLayout Build(PlayerHandler h)
    {
        var canvas = UiFactory.Canvas("Canvas");
        // The controls keep to a centred 600 × 1000 column, where the camera fits the board, so a
        // window of any other shape keeps them round the board instead of in its top-left corner.
        var column = UiFactory.Element("Column", canvas.transform);
        column.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 1000));
        var c = column.transform;
        h.m_mode = UiFactory.Label("Mode", c, "", 20, Theme.TextMuted, TextAlign.Center);
        At(h.m_mode.gameObject, 90, 14, 420, 28);
        h.m_title = UiFactory.Label("Title", c, "", 32, Theme.Text, TextAlign.Center, true);
        // Clear of the sound button at the right; a long name shrinks the line instead of running under it.
        h.m_title.shrinkToFit = true;
        h.m_title.wrap = false;
        At(h.m_title.gameObject, 100, 52, 400, 44);

        // Each team's panel beside its yard, as on the offline boards: blue and red above the
        // board, green and yellow below; the panel of the team in turn is lit.
        var seats = new SeatPanel[h.m_teamList.Length];
        for (var t = 0; t < h.m_teamList.Length; t++)
        {
            var word = Rules.Board.TeamNames[t];
            var (seat, name) = SeatPanel.Build(c, $"Seat {word}", $"Portrait {word}", $"Name {word}", t + 1, h.m_teamList[t].color, SeatHeight, 24);
            At(seat.gameObject, SeatSpots[t].X, SeatSpots[t].Y, SeatWidth, SeatHeight);
            At(name.gameObject, SeatHeight + 10, 0, SeatWidth - SeatHeight - 20, SeatHeight);
            var team = t;
            (seat.shownWith, seat.hasTurn) = (name.gameObject, () => !h.m_matchEnded && h.m_currentPlayerTurn == team);
            h.m_teamList[t].nameDisplay = name;
            seats[t] = seat;
        }

        // The die is the roll control: its button lies over the drawn die in the board's centre.
        h.m_diceButton = UiFactory.Button("DiceButton", c, "", Color.clear, Theme.Text, 20, 20);
        At(h.m_diceButton.gameObject, 300 - DieButton / 2, 500 - DieButton / 2, DieButton, DieButton);
        h.m_diceButton.onClick.AddListener(h.StopDice);
        (h.m_bombButton, h.m_bombText) = PowerUp(c, "BombButton", PlayerHandler.BombLabel(0), OfflineArt.Shared.Hud.Bomb, 300 - 10 - 170, h.UseBomb);
        (h.m_teleportButton, h.m_teleportText) = PowerUp(c, "TeleportButton", "Teleport (0/1)", OfflineArt.Shared.Hud.Portal, 300 + 10, h.UseTeleport);

        var own = canvas.AddComponent<OwnColour>();
        (own.handler, own.outlined) = (h, [h.m_bombButton.GetComponent<Image>()!, h.m_teleportButton.GetComponent<Image>()!]);

        // Drawn in this order: the start covers, the messages, the end screens, the confirmation.
        var overlay = UiFactory.Canvas("Overlay", 10).transform;
        // "You are Blue!" stands where the messages go, off the board: the first turn's clock runs
        // meanwhile, and the board must be in view for it.
        var teamColumn = UiFactory.Element("TeamColumn", overlay);
        teamColumn.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 1000));
        var teamCard = UiFactory.Panel("TeamScreen", teamColumn.transform, Theme.Surface, 14);
        var teamImage = teamCard.GetComponent<Image>()!;
        (teamImage.raycastTarget, teamImage.outlineColor, teamImage.outlineWidth) = (false, Theme.Accent.WithAlpha(0.7f), 3);
        teamCard.Rect().Place(new Vector2(0.5f, 0f), new Vector2(584, 46), new Vector2(0, 100), new Vector2(0.5f, 0f));
        ScreenFade.AddTo(teamCard);
        h.m_teamColor = UiFactory.Label("Text", teamCard.transform, "", 30, Theme.Accent, TextAlign.Center, true);
        h.m_teamColor.gameObject.Rect().Stretch();
        h.m_teamScreen = teamCard;
        h.m_loadingScreen = Cover(overlay, "LoadingScreen", "Starting the match…", out _);
        // The match's messages sit side by side in the band between the title and the names, so
        // they never hide the track; two at a time fit there.
        var messages = UiFactory.Element("Messages", overlay);
        messages.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 1000));
        var toasts = AnnouncementHandler.CreateIn(messages.transform, 2);
        var row = toasts.announcement_parent!.gameObject;
        row.Rect().Place(new Vector2(0.5f, 0f), new Vector2(584, 46), new Vector2(0, 100), new Vector2(0.5f, 0f));
        var stack = row.GetRequired<LayoutGroup>();
        stack.vertical = false;
        stack.spacing = 8;
        stack.alignment = 0.5f;
        toasts.announcement_object!.Rect().sizeDelta = new Vector2(288, 46);
        HoldBanners(overlay, h);
        h.m_playerBoard = ResultRow(overlay);
        (h.m_victoryScreen, h.m_victoryBoards, h.m_victoryResults, h.m_victoryPoints) = EndScreen(overlay, "VictoryScreen", "Victory!", "You win", Theme.Accent, h);
        (h.m_defeatScreen, h.m_defeatBoards, h.m_defeatResults, h.m_defeatPoints) = EndScreen(overlay, "DefeatScreen", "Defeat", "You lose", Theme.Red, h);
        var confirm = LeaveConfirmation(overlay, h);
        var leave = UiFactory.Button("LeaveButton", c, "Leave", Theme.SurfaceRaised, Theme.Text, 20, 12);
        At(leave.gameObject, 510, 10, 80, 38);
        leave.onClick.AddListener(() => confirm.SetActive(true));
        // The rules of the online game, on the screen the offline boards show theirs.
        var rulesScreen = RulesScreen.Build(RulesScreen.OnlineText);
        var rules = UiFactory.Button("RulesButton", c, "Rules", Theme.SurfaceRaised, Theme.Text, 20, 12);
        At(rules.gameObject, 10, 10, 80, 38);
        var open = rules.gameObject.AddComponent<Offline.Turns.ScnMgm>();
        open.can = rulesScreen;
        rules.onClick.AddListener(open.onklik);
        var quiet = canvas.AddComponent<TitleUnderDialogs>();
        var soundDialog = SoundDialog(overlay);
        (quiet.title, quiet.dialogs) = (h.m_title, [confirm, soundDialog, h.m_victoryScreen, h.m_defeatScreen]);
        // Under the leave button, clear of the mode line and the rules button on the left.
        var sound = UiFactory.Button("SoundButton", c, "Sound", Theme.SurfaceRaised, Theme.Text, 20, 12);
        At(sound.gameObject, 510, 54, 80, 38);
        sound.onClick.AddListener(() => soundDialog.SetActive(true));
        var chat = ChatScreen.Build(c, overlay, h, seats);
        var keys = canvas.AddComponent<MatchKeys>();
        keys.handler = h;
        keys.confirmation = confirm;
        keys.soundDialog = soundDialog;

        var layout = canvas.AddComponent<MatchLayout>();
        layout.mode = h.m_mode.rectTransform;
        layout.title = h.m_title.rectTransform;
        layout.leave = leave.gameObject.Rect();
        layout.sound = sound.gameObject.Rect();
        layout.rules = rules.gameObject.Rect();
        layout.chat = chat.gameObject.Rect();
        layout.dice = h.m_diceButton.gameObject.Rect();
        layout.bomb = h.m_bombButton.gameObject.Rect();
        layout.teleport = h.m_teleportButton.gameObject.Rect();
        layout.messages = row.Rect();
        layout.teamCard = teamCard.Rect();
        layout.messageStack = stack;
        layout.seats = [.. seats.Select(s => s.gameObject.Rect())];
        return layout;
    }

    private static (Button, TextLabel) PowerUp(Transform parent, string name, string text, Sprite icon, float x, Action click)
    {
        var b = UiFactory.Button(name, parent, "", Theme.SurfaceRaised, Theme.Text, 18, 14);
        b.interactable = false;
        At(b.gameObject, x, 880, 170, 70);
        var img = UiFactory.Panel("Icon", b.transform, Color.white);
        img.GetComponent<Image>()!.sprite = icon;
        img.GetComponent<Image>()!.preserveAspect = true;
        img.GetComponent<Image>()!.raycastTarget = false;
        At(img, 8, 11, 48, 48);
        var label = UiFactory.Label("Count", b.transform, text, 20, Theme.Text, TextAlign.Left, true);
        label.shrinkToFit = true;
        At(label.gameObject, 60, 0, 106, 70);
        b.onClick.AddListener(click);
        return (b, label);
    }

    /// A held seat's countdown in a strip over the top of the board, and the cover this client shows
    /// over the whole board while it gets its own seat back.
    private static void HoldBanners(Transform overlay, PlayerHandler h)
    {
        var column = UiFactory.Element("HoldColumn", overlay);
        column.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 1000));
        var strip = UiFactory.Panel("HoldBanner", column.transform, new Color(0.06f, 0.07f, 0.11f, 0.9f), 10);
        var image = strip.GetComponent<Image>()!;
        (image.raycastTarget, image.outlineColor, image.outlineWidth) = (false, PlayerHandler.Departure.WithAlpha(0.8f), 2);
        // In the band between the board and the power-ups, clear of every yard and track cell.
        At(strip, 40, 806, 520, 40);
        h.m_holdText = UiFactory.Label("Text", strip.transform, "", 22, PlayerHandler.Departure, TextAlign.Center, true);
        h.m_holdText.shrinkToFit = true;
        h.m_holdText.gameObject.Rect().Stretch();
        strip.SetActive(false);
        var cover = UiFactory.Panel("ReconnectScreen", overlay, new Color(0.03f, 0.04f, 0.08f, 0.72f));
        cover.Rect().Stretch();
        h.m_reconnectText = UiFactory.Label("Text", cover.transform, "Reconnecting…", 40, Theme.Accent, TextAlign.Center, true);
        h.m_reconnectText.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(540, 80));
        var note = UiFactory.Label("Note", cover.transform, "Your seat is kept for you meanwhile.", 22, Theme.TextMuted, TextAlign.Center);
        note.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(540, 40), new Vector2(0, 60));
        h.m_reconnectScreen = cover;
        cover.SetActive(false);
    }

    /// A full cover with one line of text, faded out by the match's start sequence.
    private static GameObject Cover(Transform overlay, string name, string text, out TextLabel label)
    {
        var screen = UiFactory.Panel(name, overlay, new Color(0.06f, 0.07f, 0.11f, 0.96f));
        screen.Rect().Stretch();
        ScreenFade.AddTo(screen);
        label = UiFactory.Label("Text", screen.transform, text, 46, Theme.Accent, TextAlign.Center, true);
        label.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(540, 120));
        return screen;
    }

    private static GameObject ResultRow(Transform overlay)
    {
        var row = UiFactory.Panel("PlayerBoard", overlay, Theme.SurfaceRaised, 14);
        row.Rect().sizeDelta = new Vector2(380, 56);
        var name = UiFactory.Label("Name", row.transform, "", 24, Theme.Text, TextAlign.Left, true);
        name.shrinkToFit = true;
        name.wrap = false;
        At(name.gameObject, 16, 0, 270, 56);
        var crown = UiFactory.Panel("Winner", row.transform, Color.white);
        crown.GetComponent<Image>()!.sprite = OfflineArt.Shared.Hud.Crown;
        crown.GetComponent<Image>()!.preserveAspect = true;
        At(crown, 316, 6, 44, 44);
        crown.SetActive(false);
        var home = UiFactory.Label("Home", row.transform, "", 24, Theme.Text, TextAlign.Right, true);
        At(home.gameObject, 280, 0, 84, 56);
        home.gameObject.SetActive(false);
        row.SetActive(false);
        return row;
    }

    private static (GameObject, Transform, RectTransform, TextLabel) EndScreen(Transform overlay, string name, string title, string pointsCaption, Color tint, PlayerHandler h)
    {
        var screen = UiFactory.Panel(name, overlay, new Color(0.03f, 0.04f, 0.08f, 0.8f));
        screen.Rect().Stretch();
        ScreenFade.AddTo(screen);
        var box = DialogBox.Build(screen.transform, "Box", new Vector2(440, 632), tint.WithAlpha(0.8f));
        var t = UiFactory.Label("Title", box.transform, title, 52, tint, TextAlign.Center, true);
        At(t.gameObject, 20, 24, 400, 64);
        // The line of points won or lost, one element so that a match without a stake can leave it out.
        var stake = UiFactory.Element("Stake", box.transform);
        At(stake, 20, 94, 400, 44);
        var caption = UiFactory.Label("Caption", stake.transform, pointsCaption, 24, Theme.TextMuted, TextAlign.Right);
        At(caption.gameObject, 0, 2, 190, 40);
        // The amount is centred between its caption and unit, so short and long amounts sit alike.
        var points = UiFactory.Label("Points", stake.transform, "", 30, Theme.Text, TextAlign.Center, true);
        points.shrinkToFit = true;
        At(points.gameObject, 194, 0, 112, 44);
        var unit = UiFactory.Label("Unit", stake.transform, "points", 24, Theme.TextMuted, TextAlign.Left);
        At(unit.gameObject, 310, 2, 90, 40);
        var rows = UiFactory.Element("Results", box.transform);
        At(rows, 30, 152, 380, 270);
        var stack = rows.AddComponent<LayoutGroup>();
        stack.spacing = 10;
        // Two or three rows sit in the middle of the space that four would fill.
        stack.alignment = 0.5f;
        if (name == "VictoryScreen")
        {
            h.m_victoryReason = UiFactory.Label("Reason", box.transform, "", 20, Theme.TextMuted, TextAlign.Center);
            h.m_victoryReason.richText = false;
            h.m_victoryReason.shrinkToFit = true;
            At(h.m_victoryReason.gameObject, 20, 420, 400, 46);
        }
        // Everyone who presses it within the server's time plays again, in a new private room.
        var again = UiFactory.Button("Rematch", box.transform, "Rematch", Theme.Accent, Theme.AccentText, 26);
        At(again.gameObject, 60, 470, 320, 62);
        var rematch = again.gameObject.AddComponent<RematchButton>();
        (rematch.button, rematch.caption) = (again, again.gameObject.GetComponentInChildren<TextLabel>());
        again.onClick.AddListener(rematch.Press);
        var back = UiFactory.Button("Back", box.transform, "Back to menu", Theme.SurfaceRaised, Theme.Text, 26);
        At(back.gameObject, 60, 546, 320, 62);
        back.onClick.AddListener(() => h.LeaveMatch(false));
        screen.SetActive(false);
        return (screen, rows.transform, rows.Rect(), points);
    }

    private static GameObject LeaveConfirmation(Transform overlay, PlayerHandler h)
    {
        var screen = UiFactory.Panel("LeaveConfirmation", overlay, new Color(0.03f, 0.04f, 0.08f, 0.8f));
        screen.Rect().Stretch();
        var box = DialogBox.Build(screen.transform, "Box", new Vector2(420, 262));
        var q = UiFactory.Label("Question", box.transform, "Leave the match?", 36, Theme.Accent, TextAlign.Center, true);
        At(q.gameObject, 20, 22, 380, 50);
        // One centred line, so it sits evenly over the two buttons whatever the amount.
        h.m_leavePoints = UiFactory.Label("LeavePoints", box.transform, "", 26, Theme.Text, TextAlign.Center);
        h.m_leavePoints.shrinkToFit = true;
        At(h.m_leavePoints.gameObject, 20, 86, 380, 44);
        var stay = UiFactory.Button("Stay", box.transform, "Stay", Theme.SurfaceRaised, Theme.Text, 26);
        At(stay.gameObject, 30, 170, 170, 62);
        stay.onClick.AddListener(() => screen.SetActive(false));
        var go = UiFactory.Button("ConfirmLeave", box.transform, "Leave", Theme.Red, Theme.Text, 26);
        At(go.gameObject, 220, 170, 170, 62);
        go.onClick.AddListener(() => h.LeaveMatch(false));
        screen.SetActive(false);
        return screen;
    }

    /// The sound settings over the match, which goes on meanwhile.
    private static GameObject SoundDialog(Transform overlay)
    {
        var screen = UiFactory.Panel("SoundDialog", overlay, new Color(0.03f, 0.04f, 0.08f, 0.6f));
        screen.Rect().Stretch();
        var box = DialogBox.Build(screen.transform, "Box", new Vector2(440, 232));
        var title = UiFactory.Label("Title", box.transform, "Sound", 36, Theme.Accent, TextAlign.Center, true);
        At(title.gameObject, 20, 20, 400, 50);
        At(SoundRow.Build(box.transform), (440 - SoundRow.Width) / 2, 84, SoundRow.Width, SoundRow.Height);
        var close = UiFactory.Button("CloseSound", box.transform, "Close", Theme.Accent, Theme.AccentText, 26);
        At(close.gameObject, 120, 154, 200, 58);
        close.onClick.AddListener(() => screen.SetActive(false));
        screen.SetActive(false);
        return screen;
    }

    private static void At(GameObject go, float x, float y, float w, float hgt) => BoardControls.At(go, x, y, w, hgt);
}
