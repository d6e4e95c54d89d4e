using DiceRace.Engine;
using DiceRace.Engine.Diagnostics;
using DiceRace.Engine.Network;
using DiceRace.Online;
using DiceRace.Rules;
using DiceRace.Scenes;
using DiceRace.Tests.Offline;

namespace DiceRace.Tests.Match;

/// The referee names the controller and the pieces by view id and judges the calls by name; the
/// match scene must hand the ids out in that order (or fail at load rather than play another
/// match), and its controller and pieces must answer to the names the referee judges.
public sealed class MatchViewTests
{
    private static PlayerHandler LoadedMatch(BoardFixture b)
    {
        b.Engine.Scenes.Load("Game");
        b.Run.Frames(2);
        return b.In(() => GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!);
    }

    [Fact]
    public void The_match_scene_gives_its_views_the_ids_the_referee_expects()
    {
        using var b = new BoardFixture(2);
        var handler = LoadedMatch(b);
        b.In(() =>
        {
            Assert.Equal(MatchViews.Controller, handler.View.ViewId);
            for (var piece = 0; piece < Board.PieceCount; piece++)
            {
                var id = handler.PieceObject(piece).GetComponent<NetworkView>()!.ViewId;
                Assert.Equal(MatchViews.OfPiece(piece), id);
                Assert.Equal(piece, MatchViews.PieceOf(id));
            }
            Assert.Null(MatchViewCheck.Misplaced(handler));
        });
        Assert.False(b.Engine.Log.Contains("Building scene 'Game' failed", LogLevel.Error));
    }

    public static readonly TheoryData<string, int, int, string> Reorders = new()
    {
        // (what changed, first piece, second piece, what the failure names)
        { "two pieces of a team swapped", 0, 1, "piece 0 has view 3, not 2" },
        { "two teams built the other way round", 0, 4, "piece 0 has view 6, not 2" },
        { "the last piece moved first", 15, 0, "piece 15 has view 2, not 17" },
    };

    [Theory]
    [MemberData(nameof(Reorders))]
    public void Pieces_built_in_another_order_are_named(string what, int a, int c, string named)
    {
        using var b = new BoardFixture(2);
        var handler = LoadedMatch(b);
        b.In(() =>
        {
            // The pieces' objects trade places, as if the board had created them in another order.
            var (ta, tc) = (handler.m_teamList[Board.TeamOf(a)], handler.m_teamList[Board.TeamOf(c)]);
            (ta.pieces[a % Board.PiecesPerTeam], tc.pieces[c % Board.PiecesPerTeam]) = (tc.pieces[c % Board.PiecesPerTeam], ta.pieces[a % Board.PiecesPerTeam]);
            var wrong = MatchViewCheck.Misplaced(handler);
            Assert.True(wrong?.Contains(named, StringComparison.Ordinal) == true, $"{what}: {wrong ?? "nothing reported"}");
        });
    }

    [Fact]
    public void A_view_created_before_the_controller_fails_the_load_with_the_reason()
    {
        using var b = new BoardFixture(2);
        // An offline board has no network views: a stray one made first shifts every match view by one.
        b.In(() =>
        {
            new GameObject("Stray").AddComponent<NetworkView>();
            var failure = Assert.Throws<InvalidOperationException>(() => GameScene.Build(b.Engine));
            Assert.Contains("the controller has view 2, not 1", failure.Message, StringComparison.Ordinal);
            Assert.Contains("piece 15 has view 18, not 17", failure.Message, StringComparison.Ordinal);
        });
    }

    public static readonly TheoryData<string, Type> Calls = new()
    {
        { MatchCalls.TurnDice, typeof(PlayerHandler) },
        { MatchCalls.NextPlayerTurn, typeof(PlayerHandler) },
        { MatchCalls.RepeatPlayerTurn, typeof(PlayerHandler) },
        { MatchCalls.UseBomb, typeof(PlayerHandler) },
        { MatchCalls.UseTeleport, typeof(PlayerHandler) },
        { MatchCalls.Move, typeof(PieceHandler) },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_calls_the_referee_judges_have_receivers_of_that_name(string call, Type receiver)
    {
        var methods = receiver.GetMethods().Where(m => m.Name == call && m.IsDefined(typeof(RemoteCallAttribute), inherit: false));
        Assert.Single(methods);
    }
}
