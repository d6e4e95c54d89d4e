using DiceRace.Engine;
using DiceRace.Engine.Storage;
using DiceRace.Engine.UI;

namespace DiceRace.UI;

/// The player's sound level: a volume in tenths and a mute switch, kept in the settings and put
/// on the engine's master volume.
public sealed class VolumeControl : Behaviour
{
    public const string VolumeKey = "volume", MutedKey = "muted", MusicKey = "music";

    /// Shows the level ("70%") or "Muted".
    public TextLabel? level;
    /// The mute button's caption: "Mute" or "Unmute".
    public TextLabel? muteCaption;
    /// The music button's caption: "Music on" or "Music off".
    public TextLabel? musicCaption;

    /// The stored volume from 0 to 1; a hand-edited value that makes no sense counts as full volume.
    public static float Volume(SettingsStore s)
    {
        var v = s.GetFloat(VolumeKey, 1);
        return float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 1;
    }

    public static bool Muted(SettingsStore s) => s.GetInt(MutedKey, 0) != 0;

    /// Whether the menu music plays (on unless the player switched it off).
    public static bool MusicOn(SettingsStore s) => s.GetInt(MusicKey, 1) != 0;

    /// The master volume the player chose.
    public static float Level(SettingsStore s) => Muted(s) ? 0 : Volume(s);

    // The control shows what is heard, so it puts the stored level on when its screen opens.
    protected override void OnCreate() => Apply();

    public void Louder() => Step(1);
    public void Softer() => Step(-1);

    public void ToggleMute()
    {
        Engine.Settings.SetInt(MutedKey, Muted(Engine.Settings) ? 0 : 1);
        Apply();
        Click();
    }

    /// Switches the menu music off or on, at once where it plays.
    public void ToggleMusic()
    {
        var on = !MusicOn(Engine.Settings);
        Engine.Settings.SetInt(MusicKey, on ? 1 : 0);
        Offline.Turns.AudioMenu.Find()?.PlayMusic(on);
        Apply();
        Click();
    }

    /// The volume moves in steps of a tenth, from silent to full.
    private const int Steps = 10;

    private void Step(int steps)
    {
        var s = Engine.Settings;
        var next = Math.Clamp((int)MathF.Round(Volume(s) * Steps) + steps, 0, Steps);
        s.SetFloat(VolumeKey, next / (float)Steps);
        // Changing the level is a wish to hear it.
        s.SetInt(MutedKey, 0);
        Apply();
        Click();
    }

    // The sample click where the scene has a sound list; the menu and the match have none.
    private static void Click()
    {
        if (GameObject.FindObjectOfType<AudioManager>() != null) AudioManager.PlayInScene("Button");
    }

    private void Apply()
    {
        var s = Engine.Settings;
        Engine.Audio.MasterVolume = Level(s);
        if (level != null) level.text = Muted(s) ? "Muted" : $"{MathF.Round(Volume(s) * 100)}%";
        if (muteCaption != null) muteCaption.text = Muted(s) ? "Unmute" : "Mute";
        if (musicCaption != null) musicCaption.text = MusicOn(s) ? "Music on" : "Music off";
    }
}
