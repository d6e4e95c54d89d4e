using System.Numerics;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Routines;
using DiceRace.Engine.UI;

namespace announcementHandler;

/// Short coloured messages that show at once and remove themselves, newest first, a few at a time.
public class AnnouncementHandler : Behaviour
{
    public int announcement_limit;
    public Transform? announcement_parent;
    public GameObject? announcement_object;
    public List<Announcement> announcement_queue = new();
    // Toasts that have left the screen, hidden in the column, for the next ones: a copy of the
    // template per announcement was most of the cost of the frame that showed it.
    private readonly Stack<GameObject> spare = new();
    // One read-only wait per duration shown: announcements come many times a minute.
    private readonly Dictionary<float, WaitForSeconds> waits = new();

    public class Announcement
    {
        public string message;
        public float duration;
        public Color color;
        public GameObject? announcement_object;
        public RoutineHandle current_announcement;

        public Announcement(string new_message, float new_duration, Color new_color)
        {
            message = new_message;
            duration = new_duration;
            color = new_color;
        }
    }

    /// The handler that Announce works on: the one created last in the engine running this frame.
    public static AnnouncementHandler? instance
    {
        get => GameEngine.CurrentOrNull?.Services.Instance<AnnouncementHandler>();
        set => GameEngine.Current.Services.SetInstance(value);
    }

    protected override void OnCreate() => instance = this;

    public static void Announce(string message, float duration, Color color)
    {
        var handler = instance;
        if (handler == null || handler.IsGone)
        {
            GameEngine.CurrentOrNull?.Log.Warning($"No announcement handler in this scene; not shown: {message}");
            return;
        }
        handler.Show(message, duration, color);
    }

    private bool IsGone => gameObject.IsDestroyed || announcement_parent == null || announcement_object == null;

    private void Show(string message, float duration, Color color)
    {
        var record = new Announcement(message, duration, color);
        if (announcement_queue.Count >= announcement_limit && announcement_queue.Count > 0)
        {
            var oldest = announcement_queue[0];
            StopRoutine(oldest.current_announcement);
            RemoveDisplay(oldest);
            announcement_queue.RemoveAt(0);
        }
        var display = TakeDisplay();
        display.transform.SetParent(announcement_parent, false);
        display.transform.SetAsFirstSibling();
        display.SetActive(true);
        record.announcement_object = display;
        record.current_announcement = StartRoutine(announce_enumerator(record));
        announcement_queue.Add(record);
    }

    private System.Collections.IEnumerator announce_enumerator(Announcement announcement)
    {
        var label = announcement.announcement_object!.GetComponentInChildren<TextLabel>(true);
        if (label != null)
        {
            label.text = announcement.message;
            label.color = announcement.color;
        }
        if (!waits.TryGetValue(announcement.duration, out var wait)) waits[announcement.duration] = wait = new WaitForSeconds(announcement.duration);
        yield return wait;
        RemoveDisplay(announcement);
        announcement_queue.Remove(announcement);
    }

    private GameObject TakeDisplay()
    {
        while (spare.Count > 0)
            if (spare.Pop() is { IsDestroyed: false } display) return display;
        return GameObject.Instantiate(announcement_object!);
    }

    private void RemoveDisplay(Announcement a)
    {
        if (a.announcement_object is not { IsDestroyed: false, activeSelf: true } display) return;
        // Hidden now: the toast is gone from the screen at once, and kept for a later one.
        display.SetActive(false);
        spare.Push(display);
    }

    /// Places a handler in a scene: a column of toasts near the top of the canvas and their template.
    public static AnnouncementHandler CreateIn(Transform canvas, int limit = 3)
    {
        var column = UiFactory.Element("Announcements", canvas);
        column.Rect().Place(new Vector2(0.5f, 0f), new Vector2(540, 400), new Vector2(0, 24), new Vector2(0.5f, 0f));
        var layout = column.AddComponent<LayoutGroup>();
        layout.spacing = 10;

        var template = UiFactory.Panel("Announcement", canvas, new Color(0.07f, 0.08f, 0.12f, 0.92f), 16);
        template.Rect().sizeDelta = new Vector2(540, 64);
        var panel = template.GetRequired<Image>();
        panel.outlineColor = new Color(1, 1, 1, 0.18f);
        panel.outlineWidth = 2;
        panel.raycastTarget = false;
        var label = UiFactory.Label("Text", template.transform, "", 24, Theme.Text, TextAlign.Center, true);
        label.gameObject.Rect().Stretch(16, 6, 16, 6);
        label.shrinkToFit = true;
        label.shadowColor = new Color(0, 0, 0, 0.6f);
        template.SetActive(false);

        var host = new GameObject("AnnouncementHandler");
        var handler = host.AddComponent<AnnouncementHandler>();
        handler.announcement_limit = limit;
        handler.announcement_parent = column.transform;
        handler.announcement_object = template;
        return handler;
    }
}
