/*
 * Clicks the real buttons of an offline board's pause screen and of the start scene, then advances
 * the virtual clock to see the menu become the active scene. The first test goes through the board
 * fixture, while the second builds its own headless run because it needs scene "1" instead of a
 * board.
 */
using DiceRace.App;
using DiceRace.Engine;
using DiceRace.Engine.Platform;
using DiceRace.Engine.UI;
using DiceRace.Testing;

namespace DiceRace.Tests.Offline;

/// Both offline scenes lead back to the menu through the interstitial control, a second after the click.
public class BackToMenuTests
{
    [Fact]
    public void The_pause_screen_returns_to_the_menu_a_second_later_with_the_button_sound()
    {
        using var b = new BoardFixture(3);
        b.Run.Click(b.In(() => GameObject.Find("PauseButton")!.GetComponent<Button>()!));
        b.Run.Click(b.In(() => GameObject.Find("Back to menu")!.GetComponent<Button>()!));
        Assert.Contains(b.Engine.Audio.Played, p => p.Clip == "Button");
        // At 0.9 seconds the board must still be active; 0.2 more makes 1.1, just past the
        // one-second delay.
        b.Run.Seconds(0.9);
        Assert.Equal("SkenaLojes3Players", b.Engine.Scenes.ActiveName);
        b.Run.Seconds(0.2);
        Assert.Equal("Menu", b.Engine.Scenes.ActiveName);
        Assert.Equal(0, b.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_start_scene_returns_to_the_menu_without_warnings()
    {
        // Declared before the engine, so it is disposed after it.
        using var folder = new TempFolder("start");
        var run = HeadlessGame.Create(folder.Path, new RunOptions { Headless = true });
        using var engine = run.Engine;
        run.Load("1");
        run.Frame();
        using (engine.Enter()) run.Click(GameObject.Find("Back to menu")!.GetComponent<Button>()!);
        run.Seconds(1.1);
        Assert.Equal("Menu", engine.Scenes.ActiveName);
        Assert.Contains(engine.Audio.Played, p => p.Clip == "Button");
        Assert.Equal(0, engine.Log.WarningCount + engine.Log.ErrorCount);
    }
}
