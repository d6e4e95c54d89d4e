/*
 * Starts the game's DLL through dotnet, waits for it to exit and returns its exit code with both
 * output streams. The DLL is found from the test's own output folder, so the game must already be
 * built in the same configuration. The caller supplies the home folder and removes it afterwards.
 * Callers check HasDisplay and XvfbRun first, because Run throws when there is neither.
 */
using System.Diagnostics;

namespace DiceRace.EndToEnd.Smoke;

/// Runs the built game executable as a player would start it, in folders of its own.
public static class GameProcess
{
    public static string RepoRoot
    {
        get
        {
            // Climbs from the output folder until a folder holds the solution file; the parent of
            // the drive's root is null, which ends the search.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "DiceRace.slnx"))) return d.FullName;
            throw new InvalidOperationException("DiceRace.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// The game built in the same configuration as this test project.
    public static string GameDll
    {
        get
        {
            // From bin/Debug/net10.0 the parent's name is Debug, which leads to
            // src/DiceRace/bin/Debug/net10.0/DiceRace.dll.
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<config>/net10.0
            var dll = Path.Combine(RepoRoot, "src", "DiceRace", "bin", config, "net10.0", "DiceRace.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("Build the game first", dll);
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun =>
        new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// Starts the game with the arguments; under xvfb-run when there is no display.
    public static Result Run(string home, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!HasDisplay)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("No display and no xvfb-run.");
            // With -a xvfb-run picks a free display number, so parallel runs do not collide;
            // dotnet comes last, as the command to wrap.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1024x1200x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keeps the player's real settings out of the run; a test can also put a settings file
        // under home/config before the start.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs: a full pipe would block it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Under xvfb-run the game is a child of the wrapper, so killing only the started
            // process could leave it running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeout}: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
