using DiceRace.Engine;
using DiceRace.Engine.Input;
using DiceRace.Engine.UI;

namespace DiceRace.Lobby;

/// Why the player is back on the menu from a match (taken out as idle, the server lost): the match
/// leaves the reason here, since its own messages end with its scene, and the menu shows it in a
/// box the player closes.
public sealed class MenuNotice : Behaviour
{
    private sealed class Pending
    {
        public string? Text;
    }

    public GameObject? m_box;
    public TextLabel? m_text;
    public Button? m_okButton;

    /// Keeps the reason for the menu that comes next.
    public static void Leave(GameEngine engine, string text) => engine.Services.GetOrAdd(() => new Pending()).Text = text;

    /// The reason left for the menu, once; null when there is none.
    public static string? Take(GameEngine engine)
    {
        if (engine.Services.Find<Pending>() is not { } pending) return null;
        var text = pending.Text;
        pending.Text = null;
        return text;
    }

    protected override void OnStart()
    {
        m_okButton?.onClick.AddListener(Close);
        if (Take(Engine) is not { } text || m_box == null) return;
        if (m_text != null) m_text.text = text;
        m_box.SetActive(true);
        if (m_okButton != null) Engine.Ui.Focus(m_okButton);
    }

    protected override void OnUpdate()
    {
        if (m_box is { activeSelf: true } && Engine.Input.GetKeyDown(Key.Escape))
        {
            Engine.Input.Consume(Key.Escape);
            Close();
        }
    }

    private void Close() => m_box?.SetActive(false);
}
