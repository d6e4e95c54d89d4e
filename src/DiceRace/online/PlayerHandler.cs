using System.Globalization;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Network;
using DiceRace.Engine.UI;

namespace DiceRace.Online;

/// The online match on this client: seats, turns, the die, power-ups, the end and departures.
/// Every client applies the same remote calls to its own board; the receivers check each call's
/// sender and arguments against the board before they run it.
public partial class PlayerHandler : Behaviour, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const string Tag = "GameHandler";
    public const string StakeKey = "p";
    public const string IdleKey = "idle";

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
    public int[] m_diceNumbers = [1, 2, 3, 4, 5, 6];
    public int m_currentDiceNumber;
    public float m_diceTurnSpeed;
    public bool m_isTurning = true;
    public int m_currentPlayerTurn;
    public float m_turnTimer = TurnSeconds;
    public bool m_skippedTurn;
    public int m_skippedTurns;
    public bool m_hasPlayed;
    public int m_startingTurns;
    public bool m_matchEnded;
    public bool m_teleport;
    public bool m_isTeleporting;
    public int m_bomb;
    public int m_matchPoints;
    public int m_matchPlayers;
    public GameObject? m_loadingScreen, m_teamScreen;
    public GameObject? m_victoryScreen, m_defeatScreen;
    public Transform? m_victoryBoards, m_defeatBoards;
    public RectTransform? m_victoryResults, m_defeatResults;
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
    /// The value of the face showing.
    public int Roll => m_diceNumbers[m_currentDiceNumber];
    private int RouteLength(int seat) => m_teamList[seat].slots.Length;

    protected override void OnCreate() => Engine.Rooms.AddCallbackTarget(this);
    protected override void OnDestroyed() => Engine.Rooms.RemoveCallbackTarget(this);

    protected override void OnStart()
    {
        SetTeams();
        StartRoutine(LoadingScreen());
        if (Engine.Rooms.IsMasterClient) ShuffleDice();
        StartRoutine(TurnDice(-1));
        Engine.Rooms.SetPlayerProperties(new Dictionary<string, object?> { [IdleKey] = false });
        // The first turn is seat 0's, whoever the master is: only seat 0's client may roll.
        SetButtons(IsLocalTurn);
    }

    private void SetButtons(bool usable)
    {
        if (m_diceButton != null) m_diceButton.interactable = usable;
        if (m_teleportButton != null) m_teleportButton.interactable = usable && m_teleport && CanTeleport();
        if (m_bombButton != null) m_bombButton.interactable = usable && m_bomb == 3;
    }

    /// Seats the room's players in ascending actor numbers, gaps skipped.
    private void SetTeams()
    {
        var room = Engine.Rooms.CurrentRoom;
        var local = Engine.Rooms.LocalPlayer;
        m_playerList = Seating.Order(room).Cast<RoomPlayer?>().ToList();
        for (var i = 0; i < m_teamList.Length; i++)
        {
            var team = m_teamList[i];
            if (i >= m_playerList.Count)
            {
                team.nameDisplay?.gameObject.SetActive(false);
                continue;
            }
            var player = m_playerList[i]!;
            if (team.nameDisplay != null) team.nameDisplay.text = player.NickName;
            if (player.ActorNumber == local?.ActorNumber)
            {
                m_localPlayerIndex = i;
                if (team.nameDisplay != null) team.nameDisplay.text = "(You) " + local.NickName;
            }
            foreach (var piece in team.pieces)
            {
                piece.SetActive(true);
                piece.GetComponent<PieceHandler>()!.m_teamIndex = i;
            }
        }
        m_matchPoints = room?.Properties.GetValueOrDefault(StakeKey) is int p ? Math.Max(0, p) : 0;
        m_matchPlayers = m_playerList.Count;
        var mine = m_teamList[m_localPlayerIndex];
        if (m_teamColor != null)
        {
            m_teamColor.text = "You are " + mine.name + "!";
            m_teamColor.color = mine.color;
        }
        if (m_mode != null) m_mode.text = "Online • " + m_matchPlayers + " Player • " + Points(m_matchPoints) + " Points";
        if (m_leavePoints != null) m_leavePoints.text = Points(m_matchPoints);
        if (m_defeatPoints != null) m_defeatPoints.text = Points(m_matchPoints);
        if (m_victoryPoints != null) m_victoryPoints.text = Points(Pot);
        seats = new SeatState[m_teamList.Length];
        for (var i = 0; i < seats.Length; i++) seats[i] = new SeatState { startingLeft = m_startingTurns };
        WithdrawPoints(m_matchPoints);
    }

    /// Stake times players seated at the start, capped rather than wrapped.
    public int Pot => (int)Math.Min(int.MaxValue, (long)m_matchPoints * m_matchPlayers);

    public static string Points(int points) => points.ToString("n0", CultureInfo.CurrentCulture);

    private int SeatOf(int actor)
    {
        for (var i = 0; i < m_playerList.Count; i++)
            if (m_playerList[i]?.ActorNumber == actor) return i;
        return -1;
    }

    private bool SeatPresent(int seat) => seat >= 0 && seat < m_playerList.Count && m_playerList[seat] != null;
}
