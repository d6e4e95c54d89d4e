using System.Numerics;

namespace DiceRace.Engine.Input;

public enum Key
{
    None, Backspace, Delete, Enter, Tab, Left, Right, Home, End, Space, Escape, Shift,
    /// Either Control key, or Command on a Mac: the shortcut modifier.
    Control,
    A,
}

/// What the player did since the last frame, gathered by the platform at the frame's start.
/// Pointer positions are window pixels, origin top-left.
public sealed class InputState
{
    internal readonly HashSet<Key> held = new();
    internal readonly HashSet<Key> pressed = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public string Typed { get; set; } = "";
    /// Clipboard text when the player pasted this frame.
    public string? Pasted { get; set; }

    /// The player asked the window to close (its close button) this frame.
    public bool CloseRequested { get; set; }
    /// Something in the game took the close request (to ask the player first): the window stays.
    public bool CloseHeld { get; private set; }
    public void HoldClose() => CloseHeld = true;

    public bool GetKeyDown(Key k) => pressed.Contains(k);
    /// Takes a key press so that nothing later in the frame acts on it again.
    public void Consume(Key k) => pressed.Remove(k);
    public bool GetKey(Key k) => held.Contains(k);
    public bool GetMouseButtonDown(int button) => button == 0 && PointerPressed;
    public bool AnyKeyPressed => pressed.Count > 0 || PointerPressed;

    /// Clears per-frame flags; the platform then fills in this frame's events.
    public void BeginFrame()
    {
        pressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Typed = "";
        Pasted = null;
        CloseRequested = false;
        CloseHeld = false;
    }

    public void SetKey(Key k, bool down, bool pressedThisFrame)
    {
        if (down) held.Add(k); else held.Remove(k);
        if (pressedThisFrame) pressed.Add(k);
    }
}
