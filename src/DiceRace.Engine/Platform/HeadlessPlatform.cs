using System.Numerics;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;

namespace DiceRace.Engine.Platform;

/// No window: input comes from a script, drawing is kept for inspection, sound is silent.
public sealed class HeadlessPlatform : IPlatform
{
    private readonly Queue<Action<InputState>> script = new();
    private readonly List<Key> releaseNext = new();
    private double clock;

    public HeadlessPlatform(Vector2? screen = null)
    {
        ScreenSize = screen ?? new Vector2(600, 1000);
        Audio = new SilentAudioDevice(() => clock);
    }

    public Vector2 ScreenSize { get; set; }
    public IAudioDevice Audio { get; }
    public DrawCommand[] LastFrame { get; private set; } = [];
    /// Keep a copy of each frame's draw commands (tests of what is shown); off for speed.
    public bool KeepFrames { get; set; }
    public bool NeedsDrawing => KeepFrames;

    /// Queues input for the next frame. Several calls before one frame all land in it.
    public void Enqueue(Action<InputState> a) => script.Enqueue(a);

    public void TapAt(Vector2 pixel) => Enqueue(i =>
    {
        i.PointerPosition = pixel;
        i.PointerPressed = true;
        i.PointerReleased = true;
        i.PointerHeld = false;
    });

    public void PressKey(Key k) => Enqueue(i => i.SetKey(k, false, true));

    /// Keys pressed together (Control and A): held and pressed in the next frame, let go in the one after.
    public void PressKeys(params Key[] keys) => Enqueue(i =>
    {
        foreach (var k in keys) i.SetKey(k, true, true);
        releaseNext.AddRange(keys);
    });
    /// The player presses the window's close button.
    public void RequestClose() => Enqueue(i => i.CloseRequested = true);
    public void Type(string text) => Enqueue(i => i.Typed += text);
    public void Paste(string text) => Enqueue(i => i.Pasted = text);

    internal void AdvanceClock(double seconds) => clock += seconds;

    public void PollInput(InputState input, int frame)
    {
        input.BeginFrame();
        foreach (var k in releaseNext) input.SetKey(k, false, false);
        releaseNext.Clear();
        while (script.Count > 0) script.Dequeue()(input);
    }

    public void Render(DrawList list)
    {
        if (KeepFrames) LastFrame = list.Items.ToArray();
    }

    /// Roughly what a proportional font measures, so layouts behave alike with and without a window.
    public Vector2 MeasureText(string text, float fontSize, bool bold) =>
        new(text.Length * fontSize * (bold ? 0.56f : 0.52f), fontSize);
}
