using System.Numerics;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;

namespace DiceRace.Engine.Platform;

/// What a backend gives the engine: a screen, input, drawing, text metrics and sound.
public interface IPlatform
{
    /// Window size in pixels.
    Vector2 ScreenSize { get; }
    void PollInput(InputState input, int frame);
    void Render(DrawList list);
    /// False when nobody looks at the frames (a headless run): the engine then skips drawing.
    bool NeedsDrawing { get; }
    /// Width and height in pixels of one line of plain text.
    Vector2 MeasureText(string text, float fontSize, bool bold);
    /// Changes when the text metrics change (letters loaded after being measured by a stand-in).
    int TextVersion => 0;
    IAudioDevice Audio { get; }
    /// Puts text on the system clipboard; false when it could not (or the platform has none).
    bool SetClipboardText(string text) => false;
}
