using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace DiceRace.Engine.Network;

/// The SignalR connection to the /rooms hub. Sends go out one at a time in the order asked, so the
/// service sees a client's calls in the order the game made them.
internal sealed class HubLink : IRoomsLink
{
    // The service drops clients it has not heard from for 6 s and pings every 2 s.
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(6);

    // Tries after a break, the first at once; the last repeats until the listener's window is spent.
    // It stays at half a second: an attempt on a link that is still down fails at once and costs
    // nothing, and a longer pause is time the player waits after the link is back.
    private static readonly TimeSpan[] Backoff = [TimeSpan.Zero, TimeSpan.FromSeconds(0.5)];

    private readonly HubConnection hub;
    private readonly IRoomsLinkListener listener;
    private readonly Channel<(string Method, object?[] Args)> outbox = Channel.CreateUnbounded<(string, object?[])>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private int pending;
    private int closed;
    private int dismissed;

    public HubLink(string hubUrl, Func<string?>? accessToken, IRoomsLinkListener listener)
    {
        this.listener = listener;
        hub = new HubConnectionBuilder()
            .WithUrl(hubUrl, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                if (accessToken != null) o.AccessTokenProvider = () => Task.FromResult(accessToken());
            })
            // A seat held by the service is rejoined over a new connection; SignalR's reconnect
            // makes it (stateful reconnect needs the negotiation this client skips).
            .WithAutomaticReconnect(new Retry(this))
            .Build();
        hub.KeepAliveInterval = KeepAlive;
        hub.ServerTimeout = ServerTimeout;
        foreach (var name in RoomsEvents.All)
        {
            var n = name;
            hub.On<JsonElement>(n, e =>
            {
                // The service closes this connection on purpose (stopping, a seat taken over): no trying again.
                if (n == RoomsEvents.Disconnected) Volatile.Write(ref dismissed, 1);
                listener.OnLinkEvent(this, n, e);
            });
        }
        hub.Reconnecting += _ =>
        {
            listener.OnLinkReconnecting(this);
            return Task.CompletedTask;
        };
        hub.Reconnected += _ =>
        {
            listener.OnLinkReconnected(this);
            return Task.CompletedTask;
        };
        hub.Closed += e =>
        {
            Close(e switch
            {
                null => DisconnectCause.ClientDisconnect,
                TimeoutException => DisconnectCause.ServerTimeout,
                _ => DisconnectCause.TransportFailure,
            }, e?.Message ?? "");
            return Task.CompletedTask;
        };
    }

    // A closed link will have nothing more handled.
    public int Pending => Volatile.Read(ref closed) != 0 ? 0 : Volatile.Read(ref pending);

    public static IRoomsLink Create(string hubUrl, Func<string?>? accessToken, IRoomsLinkListener listener) => new HubLink(hubUrl, accessToken, listener);

    public void Start() => _ = Task.Run(RunAsync);

    public void Send(string method, params object?[] args)
    {
        Interlocked.Increment(ref pending);
        if (!outbox.Writer.TryWrite((method, args))) Interlocked.Decrement(ref pending);
    }

    private async Task RunAsync()
    {
        try
        {
            await hub.StartAsync(stopping.Token);
        }
        catch (Exception e)
        {
            Close(DisconnectCause.ConnectFailed, e.GetBaseException().Message);
            await hub.DisposeAsync();
            return;
        }
        try
        {
            await foreach (var (method, args) in outbox.Reader.ReadAllAsync(stopping.Token))
            {
                // Invoked, not just sent: the completion says the service has handled the call,
                // which is what Pending (and so a test's wait for a settled network) counts on.
                // Invocations are written in the order started; the next need not wait for an answer.
                _ = Completed(method, hub.InvokeCoreAsync(method, args, stopping.Token));
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            Close(DisconnectCause.TransportFailure, e.GetBaseException().Message);
        }
        // The outbox ends on Dispose once what was asked before it (a last LeaveRoom) is written.
        await hub.DisposeAsync();
    }

    private async Task Completed(string method, Task invocation)
    {
        try { await invocation; }
        catch (Exception e)
        {
            // A refusal comes as an Error event and a broken link closes the hub, which reports it;
            // what is left is a call the service could not run at all (arguments it cannot bind).
            if (e is not OperationCanceledException && Volatile.Read(ref closed) == 0)
                listener.OnLinkCallFailed(this, method, e.GetBaseException().Message);
        }
        finally { Interlocked.Decrement(ref pending); }
    }

    private void Close(DisconnectCause cause, string detail)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        outbox.Writer.TryComplete();
        if (cause != DisconnectCause.ClientDisconnect) stopping.Cancel();
        listener.OnLinkClosed(this, cause, detail);
    }

    private sealed class Retry(HubLink link) : IRetryPolicy
    {
        // Nobody listens at the address any more: the server stopped, and its rooms with it (they
        // live in its memory), so there is no held seat to get back. A network that is down times
        // out or is unreachable instead, and is tried again.
        private static bool Refused(Exception? e)
        {
            for (; e != null; e = e.InnerException)
                if (e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionRefused }) return true;
            return false;
        }

        public TimeSpan? NextRetryDelay(RetryContext context)
        {
            if (Volatile.Read(ref link.dismissed) != 0 || Refused(context.RetryReason)) return null;
            var delay = Backoff[Math.Min((int)context.PreviousRetryCount, Backoff.Length - 1)];
            return context.ElapsedTime + delay < link.listener.ReconnectWindow ? delay : null;
        }
    }

    /// Ends the link: what was already asked is still written, then the connection closes.
    public void Dispose()
    {
        Close(DisconnectCause.ClientDisconnect, "");
        // A link that never gets its writes out must not hang on for ever.
        stopping.CancelAfter(TimeSpan.FromSeconds(5));
    }
}
