/*
 * Drives the match scene on the virtual clock and checks that a piece's drawing returns to its
 * resting state once an animation ends. Each test loads the scene, lets two frames pass, takes the
 * first piece of the first team through the shared helper and sets an animator parameter. It then
 * advances time and reads sprite, scale, rotation and sorting order. Scene objects are read and
 * changed inside the fixture's In, while the clock is advanced outside it.
 */
using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Graphics;
using DiceRace.Online;
using DiceRace.Scenes;
using DiceRace.Tests.Offline;

namespace DiceRace.Tests.Match;

/// How a match piece looks after its animations, on the virtual clock.
public sealed class PieceLookTests
{
    private static (Animator animator, SpriteRenderer body, SpriteRenderer halo, GameObject piece) Piece(BoardFixture b) => b.In(() =>
    {
        var h = GameObject.FindWithTag(PlayerHandler.Tag)!.GetComponent<PlayerHandler>()!;
        var go = h.m_teamList[0].pieces[0];
        go.SetActive(true);
        return (go.GetComponent<Animator>()!, go.GetComponent<SpriteRenderer>()!, go.transform.Find("Halo")!.gameObject.GetComponent<SpriteRenderer>()!, go);
    });

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.3)]
    [InlineData(0.45)]
    [InlineData(0.9)]
    public void A_piece_that_stops_glowing_mid_pulse_is_back_to_size_unlit_and_without_its_halo(double glowSeconds)
    {
        using var b = new BoardFixture(2);
        b.Engine.Scenes.Load("Game");
        b.Run.Frames(2);
        var (animator, body, halo, piece) = Piece(b);
        // Taken before the glow starts, so the later check compares against the very same sprite
        // instance.
        var unlit = b.In(() => body.sprite);
        b.In(() => animator.SetBool("Glow", true));
        b.Run.Seconds(glowSeconds);
        Assert.True(b.In(() => halo.enabled), "a piece that may move shows its halo");
        // The ring pulses as the offline boards' does.
        var sizes = new List<float>();
        // Samples the scale at 0, 0.13 and 0.26 seconds; the loop also advances after the last
        // sample, so the glow stops 0.39 seconds after glowSeconds, for example at 0.49 for 0.1.
        for (var k = 0; k < 3; k++, b.Run.Seconds(0.13)) sizes.Add(b.In(() => halo.transform.localScale.X));
        Assert.True(sizes.Distinct().Count() > 1, "the ring does not pulse");
        Assert.True(b.In(() => halo.sortingOrder) > b.In(() => body.sortingOrder), "the ring is drawn under the piece");
        b.In(() => animator.SetBool("Glow", false));
        b.Run.Frames(3);
        Assert.Equal(Vector3.One, b.In(() => piece.transform.localScale));
        Assert.Same(unlit, b.In(() => body.sprite));
        Assert.False(b.In(() => halo.enabled));
    }

    [Fact]
    public void A_knocking_piece_is_drawn_over_the_piece_it_captures_until_the_pause_ends()
    {
        using var b = new BoardFixture(2);
        b.Engine.Scenes.Load("Game");
        b.Run.Frames(2);
        var (animator, body, _, piece) = Piece(b);
        b.In(() => animator.SetTrigger("Knock"));
        b.Run.Seconds(PieceHandler.CapturePause * 0.5);
        Assert.True(b.In(() => body.sortingOrder) > GameBoard.PieceOrder);
        // Together with the first half this ends 0.1 seconds past CapturePause, when order, scale
        // and rotation must be back at rest.
        b.Run.Seconds(PieceHandler.CapturePause * 0.5 + 0.1);
        Assert.Equal(GameBoard.PieceOrder, b.In(() => body.sortingOrder));
        Assert.Equal(Vector3.One, b.In(() => piece.transform.localScale));
        Assert.Equal(0f, b.In(() => piece.transform.localRotation));
    }
}
