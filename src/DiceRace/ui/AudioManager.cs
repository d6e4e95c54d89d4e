using DiceRace.Engine;

namespace DiceRace.UI;

/// Plays effects by name, each on a source of its own so different effects can sound together.
public class AudioManager : Behaviour
{
    public Sound[] sounds = [];

    protected override void OnCreate()
    {
        foreach (var s in sounds)
        {
            s.source = gameObject.AddComponent<Engine.Audio.AudioSource>();
            s.source.clip = s.clip;
        }
    }

    public void Play(string name)
    {
        foreach (var s in sounds)
        {
            if (s.name != name) continue;
            if (s.source == null) Engine.Log.Warning($"Sound '{name}' has no source yet.");
            else s.source.Play();
            return;
        }
        Engine.Log.Warning($"There is no sound named '{name}'.");
    }

    /// Plays a named effect through the first sound list of the running scene, if it has one.
    public static void PlayInScene(string name)
    {
        var manager = GameObject.FindObjectOfType<AudioManager>();
        if (manager == null) GameEngine.Current.Log.Warning($"No sound list in this scene to play '{name}'.");
        else manager.Play(name);
    }
}
