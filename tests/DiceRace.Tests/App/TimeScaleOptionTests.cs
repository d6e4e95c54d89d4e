/*
 * Checks the --time-scale option from its text to the clock it drives. Two theories run
 * CommandLine.Parse on values inside and outside the range, and the last test steps a headless
 * engine built with a scale of 8.
 */
using DiceRace.App;
using DiceRace.Engine.Platform;

namespace DiceRace.Tests.App;

public sealed class TimeScaleOptionTests
{
    [Theory]
    [InlineData("8", 8f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("100", 100f)]
    public void A_valid_scale_is_read(string value, float scale)
    {
        var (options, error) = CommandLine.Parse(["--time-scale", value]);
        Assert.Null(error);
        Assert.Equal(scale, options!.TimeScale);
    }

    /// <summary>
    /// Zero is refused and 100 is the last whole number accepted. NaN needs its own case because
    /// comparing it with either limit gives false.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    [InlineData("101")]
    [InlineData("NaN")]
    [InlineData("fast")]
    public void A_scale_that_would_stop_or_run_away_the_clock_is_refused(string value)
    {
        var (options, error) = CommandLine.Parse(["--time-scale", value]);
        Assert.Null(options);
        Assert.Contains("--time-scale", error);
    }

    [Fact]
    public void The_scale_speeds_up_game_time_and_leaves_real_time_alone()
    {
        var folder = Directory.CreateTempSubdirectory("dr-scale-");
        try
        {
            var options = new RunOptions { TimeScale = 8f };
            using var engine = GameApp.CreateEngine(new HeadlessPlatform(), options, DiceRace.Engine.Storage.UserPaths.InFolder(folder.FullName), logToConsole: false);
            // Two steps of 0.05 s make 0.1 s of real time, and eight times that, 0.8 s, of game
            // time.
            engine.Step(0.05);
            engine.Step(0.05);
            Assert.Equal(0.8, engine.Time.Time, 3);
            Assert.Equal(0.1, engine.Time.RealTime, 3);
            Assert.Equal(1f, new RunOptions().TimeScale);
        }
        finally { folder.Delete(true); }
    }
}
