/*
 * Starts the game once per scene through GameProcess, has it save a screenshot, and judges the run
 * by its exit code, its summary line and the decoded picture. Each run has a home folder of its
 * own, deleted at the end.
 */
using System.Text.RegularExpressions;
using DiceRace.Scenes;

namespace DiceRace.EndToEnd.Smoke;

/// Opens the real window on every scene, takes a screenshot and checks that something was drawn
/// and that nothing went wrong.
public class WindowSmokeTests(ITestOutputHelper output)
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in new[] { SceneCatalog.Menu, SceneCatalog.OfflineStart, SceneCatalog.Board2, SceneCatalog.Board3,
                     SceneCatalog.Board4, SceneCatalog.Game, SceneCatalog.LegacyBoard })
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_scene_opens_in_the_window_and_draws_without_errors(string scene)
    {
        Assert.SkipWhen(!GameProcess.HasDisplay && GameProcess.XvfbRun == null, "No display and no xvfb-run: the window smoke test is skipped.");
        var home = Path.Combine(Path.GetTempPath(), "dicerace-smoke-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(home, $"{scene}.png");
        try
        {
            var r = GameProcess.Run(home, TimeSpan.FromSeconds(90), "--profile", "smoke", "--scene", scene,
                "--screenshot", shot, "--after", "2", "--seconds", "30");
            output.WriteLine(r.Output);
            output.WriteLine(r.Errors);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}\n{r.Errors}");
            // A zero exit code is not enough: the summary must name this scene and count no
            // errors.
            Assert.Matches(new Regex($@"summary: scene={Regex.Escape(scene)} .*errors=0\b"), r.Output);
            var png = PngImage.Load(shot);
            Assert.Equal((600, 1000), (png.Width, png.Height));
            var (colours, dominant) = png.Variety();
            // Of 600,000 pixels the commonest colour must cover fewer than 582,000, so a plain
            // background with a few specks still fails.
            Assert.True(colours > 20 && dominant < 0.97, $"the screenshot looks blank: {colours} colours, {dominant:P0} one colour");
            var keep = Environment.GetEnvironmentVariable("DICERACE_SMOKE_SHOTS");
            // The home folder is deleted below, so a shot to be kept is copied out first, and only
            // once it has passed the checks.
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(Directory.CreateDirectory(keep).FullName, Path.GetFileName(shot)), true);
        }
        finally
        {
            // A failed clean-up, or a folder that was never made, must not replace the test's own
            // result.
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}
