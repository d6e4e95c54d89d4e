/*
 * Locates a browser and its driver for tests that drive a real page, and starts a headless session
 * with them. Both paths are looked up once, when the class is first used, and Missing turns the
 * outcome into a reason to skip. ChromiumFactAttribute reads that reason, so a marked test reaches
 * Start only where both files were found.
 */
using System.Runtime.CompilerServices;
using OpenQA.Selenium.Chrome;

namespace DiceRace.Wallet.Tests.Support;

/// Debian's chromium and chromedriver, found on PATH or through CHROMIUM_PATH / CHROMEDRIVER_PATH.
/// Both paths are given to Selenium so it never looks for (or downloads) a browser of its own.
public static class Chromium
{
    public static string? Browser { get; } = Find("CHROMIUM_PATH", "chromium", "chromium-browser");
    public static string? Driver { get; } = Find("CHROMEDRIVER_PATH", "chromedriver");

    public static string? Missing => Browser is null ? "chromium is not installed (apt-get install chromium)"
        : Driver is null ? "chromedriver is not installed (apt-get install chromium-driver)"
        : null;

    public static ChromeDriver Start(string profileFolder)
    {
        var options = new ChromeOptions { BinaryLocation = Browser! };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--lang=en-US", "--user-data-dir=" + profileFolder);
        // Chromium refuses to start its sandbox as root, which is the usual user in a container.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(30));
    }

    private static string? Find(string variable, params string[] names)
    {
        // A variable that is set wins over PATH even when its file does not exist: the result is
        // then null, with no fallback.
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } configured)
            return File.Exists(configured) ? configured : null;
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        // Folder order outranks name order: chromium-browser in the first PATH folder is taken
        // before chromium in the second.
        return folders.SelectMany(folder => names.Select(name => Path.Combine(folder, name))).FirstOrDefault(File.Exists);
    }
}

/// A fact that skips, saying why, where Chromium is not installed.
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (Chromium.Missing is { } reason) Skip = reason;
    }
}
