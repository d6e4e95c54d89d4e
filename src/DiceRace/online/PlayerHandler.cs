using System.Globalization;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;
using DiceRace.Rules;

namespace DiceRace.Online;

/// The online match on this client: seats, turns, the die, power-ups, the end and departures.
/// Every client applies the same remote calls to its own copy of the rules model, which refuses what
/// the sender may not do; the board then shows what the model decided, with the same timing everywhere.
public partial class PlayerHandler : Behaviour, IMatchmakingCallbacks, IInRoomCallbacks, IConnectionCallbacks, ISeatHoldCallbacks
{
    public const string Tag = "GameHandler";

    public class Team
    {
        public string name = "";
        public Color color;
        public TextLabel? nameDisplay;
        public GameObject[] pieces = [];
        public GameObject[] slots = [];
        public GameObject[] homes = [];
        public SlotHandler? end;
    }

    public Team[] m_teamList = [];
    public List<RoomPlayer?> m_playerList = new();
    public int m_localPlayerIndex;
    public Sprite[] m_diceSprites = [];
    public SpriteRenderer? m_dice;
    public SpriteRenderer? m_dicePlayerTurn;
    public int m_currentDiceNumber;
    public float m_diceTurnSpeed;
    public bool m_isTurning = true;
    public int m_currentPlayerTurn;
    public float m_turnTimer = TurnSeconds;
    public bool m_skippedTurn;
    public bool m_hasPlayed;
    public bool m_matchEnded;
    public bool m_isTeleporting;
    public int m_matchPoints;
    public GameObject? m_loadingScreen, m_teamScreen;
    public GameObject? m_victoryScreen, m_defeatScreen;
    public Transform? m_victoryBoards, m_defeatBoards;
    public RectTransform? m_victoryResults, m_defeatResults;
    /// Under the winner's results: why the others are gone, when they left before the end.
    public TextLabel? m_victoryReason;
    public GameObject? m_playerBoard;
    public TextLabel? m_teamColor;
    public TextLabel? m_mode;
    public TextLabel? m_title;
    public TextLabel? m_teleportText;
    public TextLabel? m_bombText;
    public TextLabel? m_victoryPoints, m_defeatPoints, m_leavePoints;
    public Button? m_diceButton, m_teleportButton, m_bombButton;
    public Animator? m_bombAnimator;
    public AudioSource? m_audioSource;
    public AudioSource? m_diceSpinningSource;
    public AudioClip? m_throwDiceClip, m_bombClip;

    public NetworkView View => GetComponent<NetworkView>()!;
    public bool IsLocalTurn => m_localPlayerIndex == m_currentPlayerTurn;
    /// The match as the rules see it: every call is applied here on receipt, the board shows it after.
    public Match Model { get; private set; } = null!;
    private int LocalActor => IsSpectator ? 0 : Model.ActorOf(m_localPlayerIndex);
    /// This device watches the match: it has no seat (m_localPlayerIndex −1) and sends nothing.
    public bool IsSpectator => m_localPlayerIndex < 0;

    protected override void OnCreate() => Engine.Rooms.AddCallbackTarget(this);
    protected override void OnDestroyed() => Engine.Rooms.RemoveCallbackTarget(this);

    protected override void OnStart()
    {
        // The match ends by leaving the room; a scene the master loads meanwhile would take this
        // player out of a match still being played, so it is not followed.
        Engine.Rooms.AutomaticallySyncScene = false;
        var log = Engine.Rooms.CurrentRoom?.Match;
        SetTeams(log);
        // A restart of the game before the match is over offers this seat back from the home screen.
        if (!IsSpectator && Engine.Rooms.CurrentRoom is { RejoinSeconds: > 0 } held) Lobby.ReturnToMatch.Mark(Engine, held.Name);
        if (log != null)
        {
            Rebuild(log);
            return;
        }
        StartRoutine(LoadingScreen());
        StartRoutine(SpinDice());
        // The seed this player adds to the server's die, chosen after the server committed to its own
        // (it counts when set before the first roll); the engine's random numbers, so --seed repeats it.
        var seed = string.Concat(Enumerable.Range(0, 4).Select(_ => Random.Range(0, int.MaxValue).ToString("x8", CultureInfo.InvariantCulture)));
        Engine.Rooms.SetPlayerProperties(new Dictionary<string, object?> { [PlayerProperties.Idle] = false, [PlayerProperties.Seed] = seed });
        // The first turn is seat 0's, whoever the master is: only seat 0's client may roll.
        SetButtons(IsLocalTurn);
        // It begins without a hand-over, so its colour is set here as each later turn's is.
        var first = m_teamList[m_currentPlayerTurn].color;
        if (m_dicePlayerTurn != null) m_dicePlayerTurn.color = first;
        if (m_title != null) m_title.color = first;
    }

    private void SetButtons(bool usable)
    {
        var seat = m_localPlayerIndex;
        if (m_diceButton != null) m_diceButton.interactable = usable;
        if (m_teleportButton != null) m_teleportButton.interactable = usable && Model.HasTeleport(seat) && CanTeleport();
        if (m_bombButton != null) m_bombButton.interactable = usable && Model.Bombs(seat) == Match.BombsToUse;
    }

    /// Seats the players of the service's seat list (ascending actor numbers); a seated player who
    /// is no longer in the room left while the scene loaded and is taken out at once. A match
    /// rebuilt from its log seats the log's setup, and its departures come with the log.
    private void SetTeams(MatchRecord? log)
    {
        var room = Engine.Rooms.CurrentRoom;
        var local = Engine.Rooms.LocalPlayer;
        var actors = log != null ? log.Seats.ToList() : Seating.Actors(room);
        if (actors.Count < 2)
        {
            // Opened without a room (a developer run of the scene): seat this player against an empty seat.
            Engine.Log.Warning($"The match needs 2 to 4 seated players, not {actors.Count}.");
            actors = [local?.ActorNumber ?? 1, int.MaxValue];
        }
        var master = log?.MasterActor ?? (room?.MasterClientId is { } m && actors.Contains(m) ? m : actors[0]);
        if (log is { Spectator: true }) m_localPlayerIndex = -1;
        Model = new Match(new MatchSetup(actors, master));
        m_playerList = actors.Select(a => room?.Players.GetValueOrDefault(a)).ToList();
        MapCells();
        for (var i = 0; i < m_teamList.Length; i++)
        {
            var team = m_teamList[i];
            if (i >= m_playerList.Count)
            {
                // No seat for this colour: its pieces are off the board, as in the model.
                team.nameDisplay?.gameObject.SetActive(false);
                ClearSeat(i);
                continue;
            }
            var player = m_playerList[i];
            if (team.nameDisplay != null) team.nameDisplay.text = RichText.Escape(player?.NickName ?? team.name);
            if (player != null && player.ActorNumber == local?.ActorNumber && log is not { Spectator: true })
            {
                m_localPlayerIndex = i;
                if (team.nameDisplay != null) team.nameDisplay.text = "(You) " + RichText.Escape(local.NickName);
            }
            foreach (var piece in team.pieces)
            {
                piece.SetActive(true);
                piece.GetComponent<PieceHandler>()!.m_teamIndex = i;
            }
        }
        m_matchPoints = room?.Properties.GetValueOrDefault(RoomProperties.Stake) is int p ? Math.Max(0, p) : 0;
        if (m_teamColor != null && !IsSpectator)
        {
            var mine = m_teamList[m_localPlayerIndex];
            m_teamColor.text = "You are " + mine.name + "!";
            m_teamColor.color = mine.color;
        }
        if (m_mode != null) m_mode.text = (IsSpectator ? "Watching • " : "Online • ") + DiceRace.UI.PointsText.Mode(m_matchPlayers, m_matchPoints);
        // Nothing to lose in a match without a stake: the question says so instead of "You lose 0 points".
        if (m_leavePoints != null)
            m_leavePoints.text = IsSpectator ? "You only watch: nothing is at stake for you."
                : m_matchPoints > 0 ? $"You lose {Points(m_matchPoints)} points." : "No points are at stake.";
        if (m_defeatPoints != null) m_defeatPoints.text = Points(m_matchPoints);
        if (m_victoryPoints != null) m_victoryPoints.text = Points(Pot ?? 0);
        // Without a stake nobody wins or loses points: the end screens leave that line out.
        foreach (var label in new[] { m_defeatPoints, m_victoryPoints })
            label?.transform.parent?.gameObject.SetActive(m_matchPoints > 0);
        // A rejoined seat asks again: the wallet answers a stake already held as paid, moving nothing.
        if (!IsSpectator) WithdrawPoints(m_matchPoints);
        if (log != null) return;
        for (var i = 0; i < m_playerList.Count; i++)
            if (m_playerList[i] == null) Departed(actors[i], m_teamList[i].name, idle: false);
    }

    /// Stake times players seated at the start; null when it would not fit 32 bits.
    public int? Pot => DiceRace.Rules.Pot.For(m_matchPoints, m_matchPlayers);

    public static string Points(int points) => DiceRace.UI.PointsText.Of(points);
}
