using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using DiceRace.Server.Front;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.Metrics;
using Microsoft.Extensions.Time.Testing;

namespace DiceRace.EndToEnd.Server;

/// Which waiting connections the front door closes, on the virtual clock. Every connection has a
/// real loopback socket; a "heard" one has bytes in it that the transport has not read yet (its
/// pipe stays empty), a "read" one bytes the transport has read and whose reader has not been woken
/// yet, as in a burst where the server accepts faster than it reads.
public sealed class FirstBytesTests : IDisposable
{
    /// Runs the pipes' wake-ups only when told, so a read can be woken after the door has decided.
    private sealed class Held : PipeScheduler
    {
        private readonly Queue<(Action<object?> Action, object? State)> _queue = new();

        public override void Schedule(Action<object?> action, object? state) => _queue.Enqueue((action, state));

        public void RunAll()
        {
            while (_queue.TryDequeue(out var next)) next.Action(next.State);
        }
    }

    private sealed class Fake : IConnectionSocketFeature, IDuplexPipe, IDisposable
    {
        private readonly Pipe _input;
        private readonly Socket _client;

        public Fake(Socket client, Socket server, PipeScheduler wakeUps)
        {
            _input = new(new PipeOptions(readerScheduler: wakeUps, writerScheduler: PipeScheduler.Inline, useSynchronizationContext: false));
            _client = client;
            Socket = server;
            Context = new DefaultConnectionContext(Guid.NewGuid().ToString("N"), this, this);
            Context.Features.Set<IConnectionSocketFeature>(this);
        }

        public Socket Socket { get; }
        public DefaultConnectionContext Context { get; }
        public PipeReader Input => _input.Reader;
        public PipeWriter Output => _input.Writer;
        public PipeWriter Transport => _input.Writer;
        public Task? Run { get; set; }
        public bool Served { get; set; }

        /// W still waiting, C closed as silent, S passed on to the server.
        public char Outcome => Run is not { IsCompleted: true } ? 'W' : Served ? 'S' : 'C';

        public void Dispose()
        {
            _client.Dispose();
            Socket.Dispose();
        }
    }

    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Held _wakeUps = new();
    private readonly List<Fake> _fakes = [];
    private readonly ServiceProvider _services = new ServiceCollection().AddMetrics().BuildServiceProvider();

    public FirstBytesTests()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(64);
    }

    private Fake Open(bool heard)
    {
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect(_listener.LocalEndPoint!);
        var fake = new Fake(client, _listener.Accept(), _wakeUps);
        if (heard)
        {
            client.Send("GET / HTTP/1.1\r\n"u8);
            Assert.True(fake.Socket.Poll(TimeSpan.FromSeconds(5), SelectMode.SelectRead), "the loopback did not deliver");
        }
        _fakes.Add(fake);
        return fake;
    }

    /// Steps: "Ns" N silent arrivals, "Nh" N heard ones, "Nr" N read ones, "+S" S seconds pass; then
    /// the readers are woken. At most 4 may wait; FirstByteSeconds is 2.
    [Theory]
    [InlineData("6s", "CCWWWW")]                  // the oldest are closed for newer ones
    [InlineData("4s +1.9 1s", "CWWWW")]           // before the deadline only the count matters
    [InlineData("4s 4h 2s", "CCCCWWWWWW")]        // honest arrivals push out silent ones, later silent ones never them
    [InlineData("2h 5s", "WWCWWWW")]              // bytes that have arrived are never the ones closed, even when older
    [InlineData("6h +2", "SSSSSS")]               // nor at the deadline: their bytes are read later
    [InlineData("1s 1h 1s +2", "CSC")]            // the silent ones are closed at the deadline
    [InlineData("1r 4s", "SWWWW")]                // a read one closed for a newer one before it was woken goes on
    [InlineData("1r +2", "S")]                    // as does one whose deadline came first
    public async Task The_door_closes_the_silent_connections_and_never_one_whose_bytes_have_arrived(string steps, string expected)
    {
        var time = new FakeTimeProvider();
        var door = new FirstBytes(new ConnectionOptions { FirstByteSeconds = 2 }, new ServerMetrics(_services.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>()), time, maxWaiting: 4);
        foreach (var step in steps.Split(' '))
        {
            if (step[0] == '+')
            {
                time.Advance(TimeSpan.FromSeconds(double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture)));
                continue;
            }
            for (var i = 0; i < int.Parse(step[..^1], System.Globalization.CultureInfo.InvariantCulture); i++)
            {
                var fake = Open(heard: step[^1] == 'h');
                fake.Run = door.Wrap(_ =>
                {
                    fake.Served = true;
                    return Task.CompletedTask;
                })(fake.Context);
                if (step[^1] == 'r') await fake.Transport.WriteAsync("GET / HTTP/1.1\r\n"u8.ToArray());
            }
        }
        _wakeUps.RunAll();
        Assert.Equal(expected, string.Concat(_fakes.Select(f => f.Outcome)));
        // A closed one was aborted, not just left alone.
        foreach (var closed in _fakes.Where(f => f.Outcome == 'C'))
        {
            var aborted = new TaskCompletionSource();
            using (closed.Context.ConnectionClosed.Register(() => aborted.TrySetResult()))
                await aborted.Task.WaitAsync(TimeSpan.FromSeconds(5));
        }
        Assert.All(_fakes.Where(f => f.Outcome != 'C'), f => Assert.False(f.Context.ConnectionClosed.IsCancellationRequested));
    }

    public void Dispose()
    {
        foreach (var fake in _fakes) fake.Dispose();
        _listener.Dispose();
        _services.Dispose();
    }
}
