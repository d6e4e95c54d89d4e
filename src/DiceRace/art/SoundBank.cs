/*
 * Synthesizes the game's sounds as float samples instead of loading them. Create finds or makes
 * the one bank in the current engine's services, and Get returns the cached clip or builds it.
 * Tone, Sweep and Noise generate raw samples; Mix layers arrays and Seq joins them end to end, and
 * Rattle and Music are built from these. Random parts use fixed seeds, so a sound comes out the
 * same each time it is built.
 */
using DiceRace.Engine;
using DiceRace.Engine.Audio;
using DiceRace.UI;

namespace DiceRace.Art;

/// The game's sound effects and menu music, synthesized once per engine at first use.
public sealed class SoundBank
{
    /// <summary>
    /// Samples per second. The generators turn seconds into array lengths with it, and the clip is
    /// given the same rate, so pitch and duration hold only while both use this constant.
    /// </summary>
    private const int Rate = 22050;
    private readonly Dictionary<string, AudioClip> clips = new();

    /// The clip with this name for the engine running this frame, made on first use and then shared,
    /// so every scene plays the same clip objects.
    public static AudioClip Create(string name) =>
        GameEngine.Current.Services.GetOrAdd(() => new SoundBank()).Get(name);

    /// The board's sound list; the die stops entry 7 directly, so "Dice" must stay there.
    public static Sound[] BoardSounds() => BoardSoundNames.Select(n => new Sound { name = n, clip = Create(n) }).ToArray();

    /// <summary>
    /// Position matters: counting from 0, "Dice" is entry 7. Add new names at the end, because one
    /// inserted earlier shifts it.
    /// </summary>
    private static readonly string[] BoardSoundNames = ["Button", "Bomba", "StartPos", "FirstMove", "PlayerMove", "Safe", "Tele", "Dice", "StopDice"];

    /// <summary>
    /// Each name here needs its own arm in Get's switch; a name without one gets the silent clip.
    /// </summary>
    public static readonly string[] Names =
        ["Button", "Tap", "Bomba", "Dice", "StopDice", "StartPos", "FirstMove", "PlayerMove", "Safe", "Tele", "MenuMusic"];

    private AudioClip Get(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        var samples = name switch
        {
            "Button" => Tone(1100, 0.05f, decay: 60),
            "Tap" => Tone(1500, 0.035f, decay: 90),
            "Dice" => Rattle(0.7f),
            "StopDice" => Mix(Tone(170, 0.14f, decay: 25), Noise(0.06f, 0.35f, decay: 60)),
            "StartPos" => Seq(Tone(523, 0.09f, 18), Tone(659, 0.09f, 18), Tone(784, 0.16f, 12)),
            "FirstMove" => Sweep(330, 880, 0.14f, 0.5f),
            "PlayerMove" => Tone(660, 0.07f, decay: 40, volume: 0.4f),
            "Safe" => Mix(Tone(880, 0.45f, decay: 8), Tone(1320, 0.45f, decay: 10, volume: 0.3f)),
            "Tele" => Sweep(260, 1600, 0.45f, 0.45f, wobble: 18),
            "Bomba" => Mix(Noise(0.9f, 0.9f, decay: 5, lowpass: 0.08f), Sweep(120, 40, 0.6f, 0.6f)),
            "MenuMusic" => Music(),
            _ => null,
        };
        // An unknown name does not throw. It gets 22050 / 20 = 1102 zero samples, about 50 ms of
        // silence, and that clip is cached too, so the warning is logged once per name in this
        // bank.
        if (samples == null)
        {
            GameEngine.Current.Log.Warning($"There is no synthesized sound named '{name}'; it will be silent.");
            samples = new float[Rate / 20];
        }
        return clips[name] = new AudioClip(name, samples, Rate);
    }

    private static float[] Tone(float hz, float seconds, float decay, float volume = 0.5f)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // Exponential fade times a 3 ms linear rise (about 66 samples). The rise starts the
            // wave at zero, which avoids a click.
            var env = MathF.Exp(-decay * t) * MathF.Min(1, i / (Rate * 0.003f));
            // The second sine is one octave up at a quarter strength, so the peak stays below 1.25
            // times volume.
            s[i] = volume * env * (MathF.Sin(2 * MathF.PI * hz * t) + 0.25f * MathF.Sin(4 * MathF.PI * hz * t));
        }
        return s;
    }

    private static float[] Sweep(float from, float to, float seconds, float volume, float wobble = 0)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            // k * seconds is the elapsed time, so wobble is in cycles per second: 18 swings the
            // pitch 40 Hz either way 18 times a second.
            var hz = from + (to - from) * k + (wobble > 0 ? 40 * MathF.Sin(2 * MathF.PI * wobble * k * seconds) : 0);
            // Phase is accumulated because the frequency changes with each sample; computing it as
            // hz times time would bend the pitch wrongly.
            phase += 2 * Math.PI * hz / Rate;
            var env = MathF.Sin(MathF.PI * k);
            s[i] = volume * env * (float)Math.Sin(phase);
        }
        return s;
    }

    private static float[] Noise(float seconds, float volume, float decay, float lowpass = 1f, int seed = 7)
    {
        var rng = new System.Random(seed);
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            var x = (float)(rng.NextDouble() * 2 - 1);
            // One-pole low-pass filter: 1 passes the noise unchanged, while 0.08 moves only 8% of
            // the way to each new value and leaves a dull rumble.
            y += lowpass * (x - y);
            // Filtering weakens the noise, so filtered noise is boosted: for 0.08 the factor is
            // 0.5 / sqrt(0.08), about 1.77.
            s[i] = volume * y * MathF.Exp(-decay * i / Rate) * (lowpass < 1 ? 1 / MathF.Sqrt(lowpass) * 0.5f : 1);
        }
        return s;
    }

    /// Many small knocks at uneven gaps: a die tumbling.
    private static float[] Rattle(float seconds)
    {
        var rng = new System.Random(3);
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var at = 0;
        while (at < n)
        {
            // A knock lasts 0.03 s and the next starts at least 0.035 s later, so knocks do not
            // overlap. A fresh noise seed makes them differ.
            var knock = Mix(Tone(900 + rng.Next(900), 0.03f, decay: 140, volume: 0.45f), Noise(0.02f, 0.3f, decay: 200, seed: rng.Next()));
            for (var i = 0; i < knock.Length && at + i < n; i++) s[at + i] += knock[i];
            at += (int)(Rate * (0.035 + rng.NextDouble() * 0.05));
        }
        return s;
    }

    /// A short, quiet loop of plucked chords for the menus.
    private static float[] Music()
    {
        float[][] chords = [[262, 330, 392], [220, 262, 330], [175, 220, 262], [196, 247, 294]];
        var beat = 0.5f;
        var parts = new List<float[]>();
        foreach (var chord in chords)
            for (var b = 0; b < 4; b++)
            {
                // On the fourth beat the top note jumps an octave, such as 392 to 784 Hz. Four
                // chords of four half-second beats make 8 seconds.
                var notes = chord.Select((hz, i) => Tone(hz * (b == 3 && i == 2 ? 2 : 1), beat, decay: 5, volume: 0.12f)).ToArray();
                parts.Add(Mix(notes));
            }
        return Seq(parts.ToArray());
    }

    private static float[] Mix(params float[][] parts)
    {
        // As long as the longest part; shorter ones just end early. Values are summed without
        // scaling, so callers keep the volumes low. At least one part is required, since Max
        // throws on none.
        var s = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (var i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    private static float[] Seq(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }
}
