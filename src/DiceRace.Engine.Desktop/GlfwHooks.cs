using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// Counts the window's mouse-button presses and releases as they arrive. The window library keeps
/// only the button's state at each poll, so a tap whose press and release come between two polls
/// (how many touchpads send one) would leave no trace; a callback of our own in front of the
/// library's sees both. It needs the windowing library's entry points, which the bundled raylib
/// keeps internal: they are found by name in its symbol table (Linux). Elsewhere, or when they are
/// not found, <see cref="Installed"/> is false and the library's own state is all there is.
internal static unsafe class GlfwHooks
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static int presses, releases;

    public static bool Installed { get; private set; }

    /// Puts the counting callback in front of the library's own one for the given window.
    public static void Install(IntPtr window)
    {
        if (Installed || window == IntPtr.Zero || !OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
            var known = NativeLibrary.GetExport(lib, "InitWindow");
            if (dladdr(known, out var info) == 0 || info.fname == IntPtr.Zero) return;
            var file = Marshal.PtrToStringUTF8(info.fname);
            if (file == null || ElfSymbols.Find(file, "glfwSetMouseButtonCallback", "InitWindow") is not { } found) return;
            var (setCallback, initWindow) = found;
            // Where the library was loaded: the exported entry point's address less its offset in the file.
            var baseAddress = known - (nint)initWindow;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(baseAddress + (nint)setCallback);
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> mine = &OnMouseButton;
            previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, (IntPtr)mine);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            Installed = false;
        }
    }

    /// The left button's presses and releases since the last call.
    public static (int Presses, int Releases) Take()
    {
        var taken = (presses, releases);
        presses = releases = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) presses++;
        else if (button == 0 && action == 0) releases++;
        if (previous != null) previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr fname, fbase, sname, saddr;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
