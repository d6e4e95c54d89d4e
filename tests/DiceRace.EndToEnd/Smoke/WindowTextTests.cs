using System.Text.Json;
using DiceRace.Offline.Board;
using DiceRace.Scenes;

namespace DiceRace.EndToEnd.Smoke;

/// Text in the real window: letters beyond the ones loaded at start are drawn as themselves.
public class WindowTextTests
{
    /// The blue player's name on the two-player board, as pixels of the strip it is drawn in.
    private static (byte r, byte g, byte b, byte a)[] NameStrip(string name)
    {
        var home = Directory.CreateTempSubdirectory("dicerace-text-").FullName;
        try
        {
            var settings = Path.Combine(home, "config", "DiceRace", "text", "settings.json");
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string> { ["blue"] = name }));
            var shot = Path.Combine(home, "board.png");
            var r = GameProcess.Run(home, TimeSpan.FromSeconds(90), "--profile", "text", "--scene", SceneCatalog.Board2,
                "--screenshot", shot, "--after", "1");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}\n{r.Errors}");
            var png = PngImage.Load(shot);
            // The name label sits 82 units right of and 10 below its panel's corner, 122 × 28, on a canvas at scale 1.
            var corner = BoardControls.PanelCorner(Hue.Blue) + new System.Numerics.Vector2(png.Width / 2f, png.Height / 2f);
            var strip = new List<(byte, byte, byte, byte)>();
            for (var y = (int)corner.Y + 10; y < (int)corner.Y + 38; y++)
            for (var x = (int)corner.X + 82; x < (int)corner.X + 204; x++)
                strip.Add(png[x, y]);
            return strip.ToArray();
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_vietnamese_name_is_drawn_with_its_own_letters_not_question_marks()
    {
        Assert.SkipWhen(!GameProcess.HasDisplay && GameProcess.XvfbRun == null, "No display and no xvfb-run: the window text test is skipped.");
        var name = NameStrip("Đặng Thị Ngọc Hân");
        // What a font holding only a fixed set of letters drew: a question mark for each letter it lacked.
        var unknown = NameStrip("Đ?ng Th? Ng?c Hân");
        var background = name[0];
        Assert.True(name.Count(p => p != background) > 100, "the name strip is empty");
        var differing = name.Zip(unknown).Count(p => p.First != p.Second);
        Assert.True(differing > 50, $"the name draws like its letters replaced by '?' ({differing} pixels differ)");
    }

    [Fact]
    public void A_chinese_japanese_or_korean_name_is_drawn_with_its_ideographs_from_the_wide_font()
    {
        Assert.SkipWhen(!GameProcess.HasDisplay && GameProcess.XvfbRun == null, "No display and no xvfb-run: the window text test is skipped.");
        // CI installs a wide font (fonts-droid-fallback); without one these letters are "?" by design.
        Assert.NotNull(DiceRace.Art.FontLocator.FindWide());
        var name = NameStrip("李小龍はな");
        var unknown = NameStrip("?????");
        var differing = name.Zip(unknown).Count(p => p.First != p.Second);
        Assert.True(name.Count(p => p != name[0]) > 100, "the name strip is empty");
        Assert.True(differing > 80, $"the ideographs draw like question marks ({differing} pixels differ)");
    }
}
