/*
 * Plays quick matches over real client connections: each test starts its own server, connects
 * clients to a fresh lobby, seats them in a room and asks the server to fill the empty seats with
 * computers. The nested Board keeps a rules model for one person; it needs the LoadScene payload
 * through Load before PlayAsync can run. PlayAsync sends that person's calls but applies a call
 * only when the server relays it back, which is what lets two boards be compared at the end.
 */
using System.Text.Json;
using DiceRace.Rooms.Referee;
using DiceRace.Rules;
using DiceRace.Rules.Computer;

namespace DiceRace.Rooms.Tests;

/// Computer seats of a quick match: who may ask for them, and a match played by people and computers
/// through the server to its end, whoever of the people leaves.
public sealed class ComputerSeatTests
{
    /// <summary>
    /// Pauses of 1 to 3 milliseconds keep a whole match short, and the raised call and byte limits
    /// keep the boards from being refused for speed, which PlayAsync would turn into a failed test.
    /// </summary>
    private static readonly Dictionary<string, string?> QuickPauses = new()
    {
        ["Rooms:ComputerPauseMinSeconds"] = "0.001",
        ["Rooms:ComputerPauseMaxSeconds"] = "0.003",
        // The test's people answer at once, far quicker than a person taps.
        ["Rooms:CallsPerSecond"] = "100000",
        ["Rooms:CallBurst"] = "100000",
        ["Rooms:RelayBytesPerSecond"] = "10000000",
        ["Rooms:RoomRelayBytesPerSecond"] = "10000000",
    };

    /// <summary>
    /// The first three rows set up a room in which the fill is refused; the last leaves the room
    /// fit and spoils the level instead, so it expects another code.
    /// </summary>
    [Theory]
    [InlineData("staked", RoomsErrorCodes.Forbidden)]
    [InlineData("private", RoomsErrorCodes.Forbidden)]
    [InlineData("started", RoomsErrorCodes.Forbidden)]
    [InlineData("bad level", RoomsErrorCodes.InvalidArgument)]
    public async Task A_fill_is_refused_where_computers_may_not_sit(string room, string code)
    {
        await using var server = await RoomsServer.StartAsync(QuickPauses);
        var lobby = "v-" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await TestClient.ConnectAsync(server.HubUrl, lobby, "a");
        await using var b = await TestClient.ConnectAsync(server.HubUrl, lobby, "b");
        switch (room)
        {
            case "staked":
                await a.CreateAsync(new { maxPlayers = 4, properties = new Dictionary<string, object> { ["p"] = 100 }, lobbyProperties = new[] { "p" } });
                break;
            case "private":
                await a.Invoke("CreatePrivateRoom", new { maxPlayers = 4 });
                await a.NextAsync(RoomsEvents.JoinedRoom);
                break;
            default:
                await a.CreateAsync(new { maxPlayers = 4 });
                // Both remaining rows start from a plain room. For the started one, b joins and a
                // waits for its own LoadScene, so the match has begun before the fill is asked
                // for.
                if (room == "started")
                {
                    Assert.Equal(2, (await b.JoinRandomAsync(4)).GetProperty("actorNumber").GetInt32());
                    await a.Invoke("LoadScene", "Game");
                    await a.NextAsync(RoomsEvents.LoadScene);
                }
                break;
        }
        await a.Invoke("FillWithComputers", room == "bad level" ? "Grandmaster" : "Easy");
        var error = await a.NextAsync(RoomsEvents.Error);
        Assert.Equal(code, error.GetProperty("code").GetString());
        Assert.Equal("FillWithComputers", error.GetProperty("operation").GetString());
        // In the started room a second person has entered too, so the check looks for computer
        // nicknames and not for an absence of entries.
        Assert.DoesNotContain(a.All(RoomsEvents.PlayerEntered), e => e.GetProperty("nickname").GetString()!.StartsWith("Computer", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Computers_fill_the_empty_seats_and_play_on_when_the_master_leaves_mid_match()
    {
        await using var server = await RoomsServer.StartAsync(QuickPauses);
        var lobby = "v-" + Guid.NewGuid().ToString("N")[..8];
        await using var master = await TestClient.ConnectAsync(server.HubUrl, lobby, "master");
        await using var second = await TestClient.ConnectAsync(server.HubUrl, lobby, "second");
        await master.CreateAsync(new { maxPlayers = 4 });
        await second.JoinRandomAsync(4);
        await second.Invoke("FillWithComputers", "Medium");
        foreach (var c in new[] { master, second })
        {
            var entered = new List<JsonElement>();
            // The master also receives the entry of the second person, actor 2. Four seats less
            // two people leave actors 3 and 4 for the computers, so numbers up to 2 are skipped
            // and the loop ends after two.
            while (entered.Count < 2)
            {
                var e = await c.NextAsync(RoomsEvents.PlayerEntered);
                if (e.GetProperty("actorNumber").GetInt32() > 2) entered.Add(e);
            }
            Assert.Equal(2, entered.Count);
            Assert.All(entered, e =>
            {
                Assert.Equal("Computer (Medium)", e.GetProperty("nickname").GetString());
                Assert.Equal("Medium", e.GetProperty("properties").GetProperty(PlayerProperties.Computer).GetString());
            });
        }
        // Full: nobody else finds the room.
        await using var late = await TestClient.ConnectAsync(server.HubUrl, lobby, "late");
        Assert.Equal(RoomsErrorCodes.NoMatchFound, (await late.JoinRandomAsync(4)).GetProperty("code").GetString());

        await master.Invoke("LoadScene", "Game");
        var boards = new[] { new Board(master), new Board(second) };
        foreach (var b in boards) b.Load(await b.Client.NextAsync(RoomsEvents.LoadScene));
        Assert.Equal([1, 2, 3, 4], boards[0].Match.Setup.Actors);

        // The master plays a few calls of its own, then leaves; the person left becomes master, never a computer.
        // Until the turn leaves the master: the second person's board does not play yet, so waiting for
        // more calls after that would wait for ever (a six and a move end the turn in four calls).
        await boards[0].PlayAsync(until: m => m.Calls >= 6 || (m.Calls > 0 && m.Match.ActorOf(m.Match.Turn) != master.ActorNumber));
        await master.Invoke("LeaveRoom");
        Assert.Equal(2, (await second.NextAsync(RoomsEvents.MasterSwitched)).GetProperty("masterActorNumber").GetInt32());
        // The second board has applied nothing yet, so it first works through the calls relayed
        // while the master played, then the PlayerLeft event, and then takes its own turns.
        await boards[1].PlayAsync(until: m => m.Match.Ended);

        Assert.True(boards[1].Match.Ended);
        Assert.NotEqual(0, boards[1].Match.Setup.Actors[boards[1].Match.Winner]);
        // The master's board stops by its sixth call, so a count above 40 shows that the match was
        // played on after the leave and did not end with it.
        Assert.True(boards[1].Calls > 40, $"only {boards[1].Calls} calls were played");
        Assert.Single(second.All(RoomsEvents.DiceRevealed));
    }

    [Fact]
    public async Task Both_boards_of_a_match_with_computers_end_identical_and_the_room_goes_with_its_last_person()
    {
        await using var server = await RoomsServer.StartAsync(QuickPauses);
        var lobby = "v-" + Guid.NewGuid().ToString("N")[..8];
        await using var master = await TestClient.ConnectAsync(server.HubUrl, lobby, "master");
        await using var second = await TestClient.ConnectAsync(server.HubUrl, lobby, "second");
        await master.CreateAsync(new { maxPlayers = 3 });
        await second.JoinRandomAsync(3);
        // Without a level the seat gets Hard. Three seats and two people leave one computer, and
        // the second person joined last, so the first entry it sees is the computer's.
        await master.Invoke("FillWithComputers", (string?)null);
        Assert.Equal("Computer (Hard)", (await second.NextAsync(RoomsEvents.PlayerEntered)).GetProperty("nickname").GetString());
        await master.Invoke("LoadScene", "Game");
        var boards = new[] { new Board(master), new Board(second) };
        foreach (var b in boards) b.Load(await b.Client.NextAsync(RoomsEvents.LoadScene));
        // The boards must run side by side: each sends calls for its own seat alone, so a board
        // run by itself would wait at the other person's turn until its 20 seconds ran out.
        await Task.WhenAll(boards.Select(b => b.PlayAsync(until: m => m.Match.Ended)));

        Assert.Equal(boards[0].Calls, boards[1].Calls);
        Assert.Equal(boards[0].Match.Winner, boards[1].Match.Winner);
        Assert.Equal(Enumerable.Range(0, Rules.Board.PieceCount).Select(boards[0].Match.RouteIndex),
            Enumerable.Range(0, Rules.Board.PieceCount).Select(boards[1].Match.RouteIndex));

        await master.Invoke("LeaveRoom");
        await second.Invoke("LeaveRoom");
        // A computer seat must not keep the room alive once both people have gone. LeftRoom is
        // awaited so that the count is read after the server has handled the last leave.
        await second.NextAsync(RoomsEvents.LeftRoom);
        Assert.Equal(0, server.Service.RoomCount);
    }

    /// One person's board: the rules model fed with every relayed call; in its seat's turns it sends
    /// what a computer of its own would, as the game's board sends a tap.
    private sealed class Board(TestClient client)
    {
        private readonly ComputerPlayer _me = new(ComputerLevel.Easy, 7);
        public TestClient Client { get; } = client;
        public Match Match { get; private set; } = null!;
        /// <summary>
        /// Counts the accepted calls of every sender, computers included, so two boards fed the
        /// same match reach the same number.
        /// </summary>
        public int Calls { get; private set; }

        public void Load(JsonElement load) => Match = new Match(new MatchSetup(
            load.GetProperty("seats").EnumerateArray().Select(s => s.GetInt32()).ToArray(), load.GetProperty("actorNumber").GetInt32()));

        public async Task PlayAsync(Func<Board, bool> until)
        {
            // True from sending a call until its own relay returns. The model does not change on
            // sending, so without this flag another event in between, such as PlayerLeft, could
            // make the loop send the same input twice.
            var waiting = false;
            while (!until(this))
            {
                if (!waiting && !Match.Ended && Match.ActorOf(Match.Turn) == Client.ActorNumber && OnlineComputer.Next(Match, _me) is { } input)
                {
                    var (viewId, method, args) = input.Kind == InputKind.Move
                        ? (MatchViews.OfPiece(input.Piece), "Move", new object[] { input.Slots, input.Teleport })
                        : (MatchViews.Controller, input.Kind switch
                        {
                            InputKind.Roll => "TurnDice",
                            InputKind.UseBomb => "UseBomb",
                            InputKind.UseTeleport => "UseTeleport",
                            InputKind.NextPlayerTurn => "NextPlayerTurn",
                            _ => "RepeatPlayerTurn",
                        }, Array.Empty<object>());
                    await Client.Invoke("RemoteCall", viewId, method, RemoteCallTargets.AllViaServer, args);
                    waiting = true;
                }
                var (name, body) = await Client.NextOfAsync(TimeSpan.FromSeconds(20), RoomsEvents.RemoteCall, RoomsEvents.PlayerLeft, RoomsEvents.Error);
                Assert.True(name != RoomsEvents.Error, body.ToString());
                if (name == RoomsEvents.PlayerLeft)
                {
                    // A departure changes the model without being a call: Calls and waiting stay
                    // as they are, and the loop tests the condition again before it reads more.
                    Match.Depart(body.GetProperty("actorNumber").GetInt32());
                    continue;
                }
                var sender = body.GetProperty("sender").GetInt32();
                var call = body.GetProperty("method").GetString()!;
                var a = body.GetProperty("args");
                // A roll is sent without arguments and comes back with the number the server drew:
                // args [4] becomes TurnDice(sender, 4). Other calls go through the referee, whose
                // draw function throws here, because a board must not draw a number of its own.
                var outcome = call == "TurnDice"
                    ? Match.TurnDice(sender, a[0].GetInt32())
                    : CallReferee.Judge(Match, sender, body.GetProperty("viewId").GetInt32(), call, a, _ => throw new InvalidOperationException("drawn by the server"));
                Assert.True(outcome.Accepted, $"{call} of actor {sender} refused on the board: {outcome.Refusal}");
                Calls++;
                if (sender == Client.ActorNumber) waiting = false;
            }
        }
    }
}
