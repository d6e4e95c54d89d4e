using System.Numerics;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Input;
using DiceRace.Engine.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using EColor = DiceRace.Engine.Graphics.Color;

namespace DiceRace.Engine.Desktop;

/// The desktop window: drawing, fonts, mouse and keyboard, and sound when there is a device.
public sealed class RaylibPlatform : IPlatform, IDisposable
{
    private readonly RaylibFonts fonts;
    private readonly Dictionary<Bitmap, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly RaylibAudio audio;
    private readonly RetainedFrame retained = new();
    private readonly Action<DrawCommand> drawOne;
    private bool closed;
    private readonly System.Text.StringBuilder typed = new();
    private readonly HashSet<KeyboardKey> tapped = [];

    public RaylibPlatform(string title, int width, int height, string? fontPath = null, string? boldFontPath = null, string? wideFontPath = null)
        : this(title, width, height, Task.FromResult((fontPath, boldFontPath, wideFontPath))) { }

    /// Opens the window while the fonts are still being found and their first atlases made.
    public RaylibPlatform(string title, int width, int height, Task<(string? Regular, string? Bold, string? Wide)> fontPaths)
    {
        var fontsStarted = RaylibFonts.Begin(fontPaths);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The sound device needs no window: it opens on a worker meanwhile.
        var audioStarted = Task.Run(() => new RaylibAudio());
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
#pragma warning disable RS0030 // Start-up: the window opened meanwhile, and the first frame needs the fonts and the sound device.
        fonts = new RaylibFonts(fontsStarted.GetAwaiter().GetResult());
        audio = audioStarted.GetAwaiter().GetResult();
#pragma warning restore RS0030
        drawOne = Draw;
        unsafe { GlfwHooks.Install((IntPtr)Raylib.GetWindowHandle()); }
    }

    /// The smallest window the game's screens stay readable in.
    public const int MinWidth = 360, MinHeight = 560;

    /// Whether taps shorter than a frame are seen (see <see cref="GlfwHooks"/>).
    public bool SeesShortTaps => GlfwHooks.Installed;

    /// The window is gone. A request to close it (its close button) comes as
    /// <see cref="InputState.CloseRequested"/>, which the game may turn down.
    public bool ShouldClose => closed;
    public float FrameSeconds => Raylib.GetFrameTime();
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public IAudioDevice Audio => audio;
    public bool NeedsDrawing => true;

    public void PollInput(InputState input, int frame)
    {
        input.BeginFrame();
        KeepMinimumSize();
        input.PointerPosition = Raylib.GetMousePosition();
        // A press and its release between two polls leave the button's state as it was: only the
        // hook's counts show that tap.
        var (presses, releases) = GlfwHooks.Take();
        input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || presses > 0;
        input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left) || releases > 0;
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.CloseRequested = Raylib.WindowShouldClose();
        // A key pressed and released between two polls shows only in the pressed queue, not in its state.
        tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        foreach (var (key, rk) in KeyMap)
        {
            var down = Raylib.IsKeyDown(rk);
            var pressed = Pressed(rk) || Raylib.IsKeyPressedRepeat(rk);
            input.SetKey(key, down, pressed);
        }
        // Either shift key is Shift (Shift+Tab goes back a field). A modifier tapped with its key
        // between two polls still holds for that key.
        var shift = Pressed(KeyboardKey.LeftShift) || Pressed(KeyboardKey.RightShift);
        input.SetKey(Key.Shift, shift || Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift), shift);
        var ctrl = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl) || Held(KeyboardKey.LeftSuper) || Held(KeyboardKey.RightSuper);
        input.SetKey(Key.Control, ctrl, false);
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        input.Typed = typed.ToString();
        if (ctrl && Pressed(KeyboardKey.V))
        {
            try { input.Pasted = Raylib.GetClipboardText_(); }
            catch (Exception) { input.Pasted = null; }
        }
    }

    // Window managers keep to the minimum size; a window resized without one is put back to it.
    private static void KeepMinimumSize()
    {
        if (!Raylib.IsWindowResized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < MinWidth || h < MinHeight) Raylib.SetWindowSize(Math.Max(w, MinWidth), Math.Max(h, MinHeight));
    }

    private bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || tapped.Contains(k);
    private bool Held(KeyboardKey k) => Raylib.IsKeyDown(k) || tapped.Contains(k);

    private static readonly (Key, KeyboardKey)[] KeyMap =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Enter, KeyboardKey.Enter),
        (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape),
        (Key.A, KeyboardKey.A),
    ];

    public void Render(DrawList list)
    {
        if (fonts.Update()) retained.Invalidate();
        retained.Render(list, drawOne, ToR(list.Background));
    }

    private void Draw(DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Rect: DrawRect(c); break;
            case DrawKind.Text: fonts.Draw(c.Text!, new Vector2(c.Dest.x, c.Dest.y), c.FontSize, c.Bold, ToR(c.Color)); break;
            case DrawKind.Bitmap: DrawBitmap(c); break;
        }
    }

    private static void DrawRect(in DrawCommand c)
    {
        var r = new Rectangle(c.Dest.x, c.Dest.y, c.Dest.width, c.Dest.height);
        var small = MathF.Min(c.Dest.width, c.Dest.height);
        var roundness = small > 0 ? Math.Clamp(2 * c.Radius / small, 0, 1) : 0;
        if (c.Outline > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, c.Outline, ToR(c.Color));
            else Raylib.DrawRectangleLinesEx(r, c.Outline, ToR(c.Color));
        }
        else if (roundness > 0) Raylib.DrawRectangleRounded(r, roundness, 12, ToR(c.Color));
        else Raylib.DrawRectangleRec(r, ToR(c.Color));
    }

    private void DrawBitmap(in DrawCommand c)
    {
        var tex = TextureOf(c.Bitmap!);
        var src = new Rectangle(0, 0, c.FlipX ? -tex.Width : tex.Width, tex.Height);
        var centre = c.Dest.center;
        var dest = new Rectangle(centre.X, centre.Y, c.Dest.width, c.Dest.height);
        // The engine turns counter-clockwise with y up; the screen's y points down.
        Raylib.DrawTexturePro(tex, src, dest, new Vector2(c.Dest.width / 2, c.Dest.height / 2), -c.Rotation, ToR(c.Color));
    }

    private unsafe Texture2D TextureOf(Bitmap b)
    {
        if (textures.TryGetValue(b, out var t)) return t;
        fixed (uint* p = b.Pixels)
        {
            // Mipmaps made on the CPU and uploaded with the image: under a software renderer the GL
            // driver's own took most of the time to the first frame.
            var img = Raylib.ImageCopy(new Image { Data = p, Width = b.Width, Height = b.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.ImageMipmaps(ref img);
            t = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        textures[b] = t;
        return t;
    }

    public Vector2 MeasureText(string text, float fontSize, bool bold) => fonts.Measure(text, fontSize, bold);
    public int TextVersion => fonts.Version;

    public bool SetClipboardText(string text)
    {
        try
        {
            Raylib.SetClipboardText(text);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// Writes what the window shows now to a PNG file.
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(img, full); }
        finally { Raylib.UnloadImage(img); }
    }

    private static RColor ToR(EColor c) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        retained.Dispose();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        fonts.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
    }
}
