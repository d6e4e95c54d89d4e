using DiceRace.Engine;
using DiceRace.Engine.Graphics;

namespace DiceRace.Online;

/// One cell of the online board: its kind, its colour word and the pieces standing on it.
public class SlotHandler : Behaviour
{
    public enum Type { Default = 0, Safe = 1, Home = 2, Spawn = 3, Bomb = 4, Teleport = 5, End = 6 }
    public enum Side { Default = 0, Invert = 1 }

    public Type m_slotType;
    public Side m_side;
    public string m_color = "";
    // Room for a full cell from the start: a first landing then allocates nothing in its frame.
    public List<GameObject> m_pieces = new(4);
    public PlayerHandler? m_playerHandler;
    public SpriteRenderer? m_spriteRenderer;
    public GameObject[] m_dots = [];

    protected override void OnStart()
    {
        m_playerHandler = GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>();
        m_spriteRenderer = GetComponent<SpriteRenderer>();
    }

    public void AddPiece(GameObject piece)
    {
        m_pieces.Add(piece);
        for (var i = 0; i < m_dots.Length; i++) m_dots[i].SetActive(i < m_pieces.Count);
    }

    public void RemovePiece(GameObject piece)
    {
        m_pieces.Remove(piece);
        for (var i = 0; i < m_dots.Length; i++) m_dots[i].SetActive(i < m_pieces.Count);
    }

    /// Spreads the pieces across the cell's width in arrival order.
    public void DisplayPieces()
    {
        var n = m_pieces.Count;
        if (n == 0) return;
        for (var k = 0; k < n; k++) m_pieces[k].transform.position = m_pieces[k].transform.position with { X = PlaceOf(m_pieces[k]).X };
    }

    /// Where a piece stands on this cell: its place in the spread, or the centre when not listed.
    public System.Numerics.Vector3 PlaceOf(GameObject piece)
    {
        var centre = transform.position;
        var k = m_pieces.IndexOf(piece);
        if (k < 0) return centre;
        var w = (m_spriteRenderer ?? GetComponent<SpriteRenderer>())?.bounds.size.X ?? 1f;
        return centre with { X = centre.X - w / 2 + (k + 1) * w / (m_pieces.Count + 1) };
    }

    /// A tap by the player in turn asks the controller to move one of their pieces from here.
    public void Tap() => OnTap();

    protected override void OnTap() => (m_playerHandler ?? GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>())?.TapSlot(this);
}
