/*
 * Builds the two private match screens and wires them to one PrivateMatch, which holds the labels,
 * buttons and code field and does the work behind the clicks. The mode screen's button calls Open,
 * the choice screen leads to Create or Join, and the room offers Copy, Start and Leave. Both
 * screens start hidden and are stored on the PrivateMatch. Each is also added with its back button
 * to the caller's list.
 */
using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using static DiceRace.Scenes.MenuScreens;

namespace DiceRace.Scenes;

/// The private match's screens: the choice (create with a player count and stake, or join by
/// code) and the room (its code large, a copy button, who is here, start or leave).
internal static class PrivateScreens
{
    /// open is the mode screen's button that leads here.
    public static void Build(Transform canvas, PrivateMatch p, GameObject modeScreen, Button open, List<(GameObject Screen, Button Back)> backs)
    {
        p.m_backScreen = modeScreen;
        open.onClick.AddListener(p.Open);

        var choice = Column("PrivateChoiceScreen", canvas, "Private match");
        Caption(choice, "PrivateHint", "Create a match and share its code, or enter a friend's code.", Theme.TextMuted, 60, 22);
        // The buttons come back in the order of PlayerCounts, and the loop below relies on that to
        // pair a button with its count by index.
        p.m_playerButtons = Row(choice, "PrivatePlayers", LobbyScreens.PlayerCounts.Select(n => ($"Players{n}Button", $"{n} players")).ToArray());
        for (var i = 0; i < LobbyScreens.PlayerCounts.Length; i++)
        {
            var n = LobbyScreens.PlayerCounts[i];
            // The count is fixed for this button but the stake is read at the click, so changing
            // the number of players keeps the stake already chosen. The stake buttons do the
            // reverse.
            p.m_playerButtons[i].onClick.AddListener(() => p.Choose(n, p.m_stake));
        }
        // A stake of 0 reads "No stake", and other amounts are written as points.
        p.m_stakeButtons = Row(choice, "PrivateStakes",
            PrivateMatch.PrivateStakes.Select(s => ($"PrivateStake{s}Button", s == 0 ? "No stake" : UI.PointsText.Of(s))).ToArray());
        for (var i = 0; i < PrivateMatch.PrivateStakes.Length; i++)
        {
            var s = PrivateMatch.PrivateStakes[i];
            p.m_stakeButtons[i].onClick.AddListener(() => p.Choose(p.m_players, s));
        }
        Action(choice, "CreatePrivateButton", "Create match", primary: true).onClick.AddListener(p.Create);
        p.m_codeField = Field(choice, "CodeField", "Friend's code, e.g. K7MRX4");
        p.m_codeField.characterLimit = 8;
        // Submitting the field does the same as the join button. The submitted text is ignored
        // here because Join takes no argument.
        p.m_codeField.onSubmit.AddListener(_ => p.Join());
        Action(choice, "JoinPrivateButton", "Join with code").onClick.AddListener(p.Join);
        var choiceBack = Action(choice, "PrivateBackButton", "Back");
        // Nothing has been joined from this screen's own controls yet, so Back only switches
        // screens, while the room's button goes through Leave.
        choiceBack.onClick.AddListener(() => Switch(choice, modeScreen));
        backs.Add((choice, choiceBack));
        choice.SetActive(false);
        p.m_choiceScreen = choice;

        var room = Column("PrivateRoomScreen", canvas, "Private match");
        Caption(room, "ShareHint", "Give your friends this code:", Theme.TextMuted, 36, 22);
        // Starts empty, since there is no code until a room exists. The letters are large, and
        // Caption's shrinking keeps a longer code within the width.
        p.m_code = Caption(room, "RoomCode", "", Theme.Accent, 110, 88);
        p.m_code.bold = true;
        Action(room, "CopyCodeButton", "Copy code").onClick.AddListener(p.CopyCode);
        p.m_mode = Caption(room, "PrivateMode", "", Theme.Text, 40, 26);
        p.m_status = Caption(room, "PrivateStatus", "", Theme.TextMuted, 40, 22);
        p.m_startButton = Action(room, "StartPrivateButton", "Start match", primary: true);
        p.m_startButton.onClick.AddListener(p.Start);
        // Disabled from the outset, so a click cannot start a match until the button is enabled.
        p.m_startButton.interactable = false;
        var leave = Action(room, "LeavePrivateButton", "Leave");
        leave.onClick.AddListener(p.Leave);
        backs.Add((room, leave));
        room.SetActive(false);
        p.m_roomScreen = room;
    }

    /// <summary>
    /// Returns the label so the caller can keep it for later changes, and fixed hint texts simply
    /// ignore the result.
    /// </summary>
    private static TextLabel Caption(GameObject screen, string name, string text, Engine.Graphics.Color color, float height, float size)
    {
        var label = UiFactory.Label(name, screen.transform, text, size, color, TextAlign.Center);
        label.gameObject.Rect().sizeDelta = new Vector2(Width, height);
        label.shrinkToFit = true;
        return label;
    }

    /// A row of equal choice buttons across the column.
    private static Button[] Row(GameObject screen, string name, (string Name, string Caption)[] choices)
    {
        var row = UiFactory.Element(name, screen.transform);
        row.Rect().sizeDelta = new Vector2(Width, 56);
        var layout = row.AddComponent<LayoutGroup>();
        layout.vertical = false;
        layout.spacing = 6;
        // ToArray creates the buttons here, once. A bare Select would create them again each time
        // the result was read.
        return choices.Select(c =>
        {
            var b = UiFactory.Button(c.Name, row.transform, c.Caption, Theme.SurfaceRaised, Theme.Text, 20);
            // The gaps are taken off before the width is divided. Three choices get (440 - 12) /
            // 3, about 143 each, and a single choice gets the full 440.
            b.gameObject.Rect().sizeDelta = new Vector2((Width - 6 * (choices.Length - 1)) / choices.Length, 56);
            return b;
        }).ToArray();
    }
}
