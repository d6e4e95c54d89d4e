using System.Text.Json;
using DiceRace.Engine;
using DiceRace.Engine.Network;

namespace DiceRace.EndToEnd.Online;

/// The rooms link under a rig player's client: the game's own SignalR link, its address tagged so the
/// server's side can be found (RigConnections), counting the events it hands the client and how many of
/// them the client's frames have taken in. A test can hold one event back, to plant a late delivery.
internal sealed class RigLink : IRoomsLink, IRoomsLinkListener
{
    private readonly GameEngine engine;
    private readonly IRoomsLinkListener client;
    private readonly IRoomsLink inner;
    private readonly Lock gate = new();
    private long handed;
    private long taken;
    private int closed;
    // The planted late delivery: what to hold, and the events held (the first of that name and all after it).
    private (string Name, Late How, int Frames)? hold;
    private readonly Queue<(string Name, JsonElement Payload)> held = new();

    public RigLink(GameEngine engine, string hubUrl, Func<string?>? accessToken, IRoomsLinkListener client, string tag)
    {
        this.engine = engine;
        this.client = client;
        Tag = tag;
        inner = HubLink.Create($"{hubUrl}?{RigConnections.TagParameter}={Uri.EscapeDataString(tag)}", accessToken, this);
    }

    public string Tag { get; }
    /// Events handed to the client.
    public long Handed => Interlocked.Read(ref handed);
    /// Events the client's frames have taken from its queue (applied, or waiting for a scene load: EventsHeld).
    public long Taken => Interlocked.Read(ref taken);
    /// The link has ended: nothing more will come on it.
    public bool Closed => Volatile.Read(ref closed) != 0;
    /// A held event was released because the rig waited for it.
    public bool ReleasedToTheRig { get; private set; }

    public bool Holding
    {
        get { lock (gate) return held.Count > 0; }
    }

    /// How a held event is late. Unseen: it is not counted until delivered, and arrives when the rig waits
    /// for it. Uncounted: it is counted as handed over and taken at once but reaches the client only that
    /// many of its frames later, a lateness no count can see. Events after it wait behind it, in order.
    public enum Late { Unseen, Uncounted }

    /// Holds back the next event of that name, late in that way.
    public void HoldNext(string name, Late how, int frames = 0)
    {
        lock (gate) hold = (name, how, frames);
    }

    public int Pending => inner.Pending;
    public void Start() => inner.Start();
    public void Send(string method, params object?[] args) => inner.Send(method, args);
    public void Dispose() => inner.Dispose();

    public void OnLinkEvent(IRoomsLink from, string name, JsonElement payload)
    {
        lock (gate)
        {
            if (hold is not { } h || (held.Count == 0 && name != h.Name))
            {
                Hand(name, payload);
                return;
            }
            held.Enqueue((name, payload.Clone()));
            if (h.How != Late.Uncounted) return;
            Count();
            if (held.Count == 1) engine.Post(() => CountDown(h.Frames));
        }
    }

    /// The rig waits for this client: unseen held events arrive now.
    public void Awaited()
    {
        lock (gate)
        {
            if (hold?.How != Late.Unseen || held.Count == 0) return;
            ReleasedToTheRig = true;
            hold = null;
            while (held.TryDequeue(out var e)) Hand(e.Name, e.Payload);
        }
    }

    private void CountDown(int frames)
    {
        if (frames > 0)
        {
            // Work posted while the queue drains waits for the next frame.
            engine.Post(() => CountDown(frames - 1));
            return;
        }
        lock (gate)
        {
            hold = null;
            while (held.TryDequeue(out var e)) client.OnLinkEvent(this, e.Name, e.Payload);
        }
    }

    private void Hand(string name, JsonElement payload)
    {
        client.OnLinkEvent(this, name, payload);
        Count();
    }

    // Posted after the client's own post of the event, so the mark is taken in the frame that takes the event.
    private void Count()
    {
        var n = Interlocked.Increment(ref handed);
        engine.Post(() => Interlocked.Exchange(ref taken, n));
    }

    public void OnLinkCallFailed(IRoomsLink from, string method, string detail) => client.OnLinkCallFailed(this, method, detail);

    public TimeSpan ReconnectWindow => client.ReconnectWindow;

    public void OnLinkReconnecting(IRoomsLink from) => client.OnLinkReconnecting(this);

    /// A new connection on the server's side, under the same tag: its count starts again.
    public void OnLinkReconnected(IRoomsLink from)
    {
        lock (gate)
        {
            Interlocked.Exchange(ref handed, 0);
            engine.Post(() => Interlocked.Exchange(ref taken, 0));
        }
        client.OnLinkReconnected(this);
    }

    public void OnLinkClosed(IRoomsLink from, DisconnectCause cause, string detail)
    {
        Volatile.Write(ref closed, 1);
        client.OnLinkClosed(this, cause, detail);
    }
}
