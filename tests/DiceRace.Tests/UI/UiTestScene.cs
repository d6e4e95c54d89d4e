/*
 * Gives the announcement tests a ready scene and short ways to announce and to read back the
 * result. The constructor loads the scene and runs one frame, so a test can announce at once.
 * Calls into engine code from outside the frame loop are wrapped in `Engine.Enter()`.
 */
using announcementHandler;
using DiceRace.Engine;
using DiceRace.Engine.Platform;
using DiceRace.Engine.UI;

namespace DiceRace.Tests.UI;

/// A headless engine with one scene holding a canvas and an announcement handler.
public sealed class UiTestScene : IDisposable
{
    /// <summary>
    /// A new GUID in the name keeps tests that run at the same time out of each other's folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicerace-ui-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessRunner Runner;
    public AnnouncementHandler Handler = null!;
    public GameEngine Engine => Runner.Engine;

    /// <summary>
    /// `more` runs inside the scene's builder after the handler exists, so it can add objects to
    /// the same scene.
    /// </summary>
    public UiTestScene(int limit, Action? more = null)
    {
        Runner = HeadlessRunner.Create(folder);
        Engine.Scenes.Register(0, "ui", _ =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            Handler = AnnouncementHandler.CreateIn(canvas.transform, limit);
            more?.Invoke();
        });
        // This scene has a canvas but no handler, for tests of what happens after leaving the
        // first one.
        Engine.Scenes.Register(1, "other", _ => UiFactory.Canvas("Canvas"));
        Engine.Scenes.LoadNow(Engine.Scenes.Registered[0]);
        Runner.Frame();
    }

    public void Announce(string text, float seconds)
    {
        using (Engine.Enter()) AnnouncementHandler.Announce(text, seconds, DiceRace.Engine.Graphics.Color.white);
    }

    /// The messages shown, in the container's order (newest first).
    public string[] Shown
    {
        // Hidden toasts stay in the container for reuse, so inactive ones are left out.
        get
        {
            using var _ = Engine.Enter();
            return Handler.announcement_parent!.Children
                .Where(c => c.gameObject.activeSelf && !c.gameObject.IsDestroyed)
                .Select(c => c.gameObject.GetComponentInChildren<TextLabel>()!.text).ToArray();
        }
    }

    public string[] Queue => Handler.announcement_queue.Select(a => a.message).ToArray();

    public void Dispose()
    {
        Engine.Dispose();
        // A file still in use must not fail a test that has already passed, so the folder is then
        // left behind.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
