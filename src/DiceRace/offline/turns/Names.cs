using DiceRace.Engine;
using DiceRace.Engine.UI;
using DiceRace.Offline.Board;

namespace DiceRace.Offline.Turns;

/// The start scene's name fields, one per colour, stored when confirmed.
public sealed class NameSelector : Behaviour
{
    public TextInput? blueText, redText, greenText, yellowText;
    public string blue = "", red = "", green = "", yellow = "";

    public void Back2()
    {
        blue = blueText?.text ?? "";
        red = redText?.text ?? "";
        green = greenText?.text ?? "";
        yellow = yellowText?.text ?? "";
        var s = Engine.Settings;
        s.SetString("blue", blue);
        s.SetString("red", red);
        s.SetString("green", green);
        s.SetString("yellow", yellow);
    }
}

/// Shows the stored colour names on a board.
public sealed class NameSet : Behaviour
{
    public TextLabel? blue, red, green, yellow;

    protected override void OnCreate()
    {
        // A name left empty shows the colour's own name rather than a blank panel.
        var s = Engine.Settings;
        if (blue != null) blue.text = OfflineSeats.NameOf(s, Hue.Blue, "Blue");
        if (red != null) red.text = OfflineSeats.NameOf(s, Hue.Red, "Red");
        if (green != null) green.text = OfflineSeats.NameOf(s, Hue.Green, "Green");
        if (yellow != null) yellow.text = OfflineSeats.NameOf(s, Hue.Yellow, "Yellow");
    }
}

/// The older nickname entry: the continue button needs a name, which is kept under "PlayerName".
public sealed class NewBehaviourScript : Behaviour
{
    public const string PlayerNameKey = "PlayerName";
    public TextInput? nameInputField;
    public Button? continueButton;

    protected override void OnCreate()
    {
        if (!Engine.Settings.HasKey(PlayerNameKey)) return;
        var stored = Engine.Settings.GetString(PlayerNameKey, "");
        if (nameInputField != null) nameInputField.text = stored;
        SetPlayerName(stored);
    }

    public void SetPlayerName(string? name)
    {
        if (continueButton != null) continueButton.interactable = !string.IsNullOrEmpty(name);
    }

    public void SavePlayerName()
    {
        var name = nameInputField?.text ?? "";
        Engine.Settings.SetString(PlayerNameKey, name);
    }
}
