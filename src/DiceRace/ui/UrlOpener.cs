using DiceRace.Engine;
using System.Diagnostics;

namespace DiceRace.UI;

/// Hands a web address to the system's browser. Tests put their own opener in the engine's services.
public interface IUrlOpener
{
    void Open(Uri url);
}

public static class UrlOpener
{
    /// Opens an http or https address; anything else is refused with a warning. The address goes to
    /// the system's opener as one argument, never through a shell.
    public static bool Open(string url)
    {
        var engine = GameEngine.Current;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            engine.Log.Warning($"Not opened: '{url}' is not an http:// or https:// address.");
            return false;
        }
        var opener = engine.Services.Find<IUrlOpener>() ?? new SystemUrlOpener();
        try
        {
            opener.Open(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            engine.Log.Warning($"The browser could not be opened for {uri}: {e.Message}");
            return false;
        }
    }
}

/// The desktop's own opener: xdg-open, open or explorer, with the address as its only argument.
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        using var process = Process.Start(start);
    }
}
