using DiceRace.Engine;
using DiceRace.Engine.UI;

namespace DiceRace.Lobby;

/// The display name other players see in a room, kept on the device under "username".
public class NameHandler : Behaviour
{
    public const string UsernameKey = "username";

    public int m_minimumLength;
    public string m_playerName = "";
    public GameObject? m_homeScreen;
    public GameObject? m_nameScreen;
    public TextInput? m_nameField;
    public Button? m_continueButton;
    public TextLabel? m_welcomeName;

    // Before any start, so that a sign-in's account name, however fast, comes after it.
    protected override void OnCreate()
    {
        if (m_continueButton != null) m_continueButton.interactable = false;
        if (!Engine.Settings.HasKey(UsernameKey)) return;
        m_playerName = Engine.Settings.GetString(UsernameKey);
        Engine.Rooms.NickName = m_playerName;
        if (m_nameField != null) m_nameField.text = m_playerName;
        OnInputEdit(m_playerName);
        // The menu opens on sign-in, which leads to the home screen; the name screen stays shut.
        m_nameScreen?.SetActive(false);
    }

    /// Bound to the name field's edit event.
    public void OnInputEdit(string name)
    {
        if (m_continueButton != null) m_continueButton.interactable = name.Length >= m_minimumLength;
    }

    /// Bound to the continue button: stores and applies the typed name.
    public void ChangeName()
    {
        var name = m_nameField?.text ?? "";
        Engine.Settings.SetString(UsernameKey, name);
        Engine.Rooms.NickName = name;
        if (m_welcomeName != null) m_welcomeName.text = "Welcome, " + Engine.Rooms.NickName + "!";
    }
}
