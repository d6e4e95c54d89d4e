using System.Text.Json;

namespace DiceRace.Engine.Network;

/// The transport under the rooms client: sends hub methods in order and reports events and the
/// link's end from any thread. The SignalR link is the real one; tests can put their own.
internal interface IRoomsLink : IDisposable
{
    void Start();
    void Send(string method, params object?[] args);
    /// Calls not yet handled by the service.
    int Pending { get; }
}

/// What a link reports; it may call these from any thread.
internal interface IRoomsLinkListener
{
    void OnLinkEvent(IRoomsLink link, string name, JsonElement payload);
    void OnLinkClosed(IRoomsLink link, DisconnectCause cause, string detail);
    /// The service could not run a call at all; nothing else will come of it.
    void OnLinkCallFailed(IRoomsLink link, string method, string detail);
    /// The transport broke and the link is trying again (a fresh connection on the service's side).
    void OnLinkReconnecting(IRoomsLink link) { }
    void OnLinkReconnected(IRoomsLink link) { }
    /// How long the link may go on trying after a break: zero stops it (then it closes).
    TimeSpan ReconnectWindow => TimeSpan.Zero;
}

/// Makes the link for a connection; the client keeps one for its life.
internal delegate IRoomsLink RoomsLinkFactory(string hubUrl, Func<string?>? accessToken, IRoomsLinkListener listener);
