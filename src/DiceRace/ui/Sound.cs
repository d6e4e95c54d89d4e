using DiceRace.Engine.Audio;

namespace DiceRace.UI;

/// One named effect of a scene's sound list; its source is made when the list's manager is created.
public class Sound
{
    public AudioClip? clip;
    public string name = "";
    public AudioSource? source;
}
