using DiceRace.Engine;
using DiceRace.Engine.Audio;
using DiceRace.UI;

namespace DiceRace.Offline.Turns;

/// The menu's looping music and its tap sound.
public sealed class AudioMenu : Behaviour
{
    public Sound ButtonTap = new();
    public Sound Music = new();

    protected override void OnCreate()
    {
        ButtonTap.source = gameObject.AddComponent<AudioSource>();
        ButtonTap.source.clip = ButtonTap.clip;
        Music.source = gameObject.AddComponent<AudioSource>();
        Music.source.clip = Music.clip;
        Music.source.loop = true;
        Music.source.Play();
    }

    public void Play() => ButtonTap.source?.Play();

    /// The scene's menu sound, if it has one.
    public static void PlayTap() => GameObject.FindObjectOfType<AudioMenu>()?.Play();
}
