/*
 * Gives the music and the tap an audio source each, so a tap sounds without replacing the music's
 * clip, and starts the music on creation if the settings allow it.
 */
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
        // Comes last, since PlayMusic needs the source and its clip in place.
        PlayMusic(VolumeControl.MusicOn(Engine.Settings));
    }

    public void PlayMusic(bool on)
    {
        // Music already playing is left alone, so a repeated call does not restart it.
        if (on && Music.source is { isPlaying: false } s) s.Play();
        else if (!on) Music.source?.Stop();
    }

    public static AudioMenu? Find() => GameObject.FindObjectOfType<AudioMenu>();

    public void Play() => ButtonTap.source?.Play();

    /// The scene's menu sound, if it has one.
    public static void PlayTap() => Find()?.Play();
}
