using DiceRace.Art;
using DiceRace.Offline.Board;
using DiceRace.Offline.Turns;

namespace DiceRace.Tests.Offline;

/// The offline die: the face a press gives is an even draw, independent of the last one and of
/// when the press comes, while the faces still go round on screen. Seeded, so every run draws alike.
public class DieFairnessTests(ITestOutputHelper output)
{
    // Upper 0.1 % points of chi-squared: 5 degrees of freedom for the faces, 35 for the pairs.
    private const double FacesLimit = 20.52, PairsLimit = 66.62;

    private static int FaceOf(DiceRace.Engine.Graphics.Sprite? s) => Array.IndexOf(OfflineArt.Shared.Dice.Faces, s) + 1;

    private static double ChiSquared(int[] counts)
    {
        var expected = counts.Sum() / (double)counts.Length;
        return counts.Sum(c => (c - expected) * (c - expected) / expected);
    }

    /// Faces and consecutive pairs of many throws, each after a spell of rolling of a random length
    /// or of the same length every time (a player pressing at a steady beat).
    [Theory]
    [InlineData(1, 1, 9)]
    [InlineData(7, 13, 13)]
    [InlineData(3, 12, 12)]
    public void Throws_are_even_and_independent_of_the_last(int seed, int leastFrames, int mostFrames)
    {
        using var b = new BoardFixture(2, seed);
        var die = b.In(() => PerRandomAnimacion.OnBoard()!);
        var pace = new Random(seed);
        var faces = new int[6];
        var pairs = new int[36];
        var (last, repeats) = (0, 0);
        const int throws = 6000;
        for (var k = 0; k < throws; k++)
        {
            b.In(die.perMeLshuInvoke);
            b.Run.Frames(pace.Next(leastFrames, mostFrames + 1));
            var face = FaceOf(b.In(die.Throw));
            Assert.InRange(face, 1, 6);
            faces[face - 1]++;
            if (last > 0)
            {
                pairs[(last - 1) * 6 + face - 1]++;
                if (face == last) repeats++;
            }
            last = face;
        }
        output.WriteLine($"faces {string.Join(",", faces)} chi2 {ChiSquared(faces):F2}; pairs chi2 {ChiSquared(pairs):F2}; repeats {repeats / (double)(throws - 1):P1}");
        Assert.True(ChiSquared(faces) < FacesLimit, $"faces {string.Join(",", faces)}: chi2 {ChiSquared(faces):F1}");
        Assert.True(ChiSquared(pairs) < PairsLimit, $"pairs chi2 {ChiSquared(pairs):F1}");
        // One in six in theory; the shown cycle never repeats a face, so a throw read off it would be near 0.
        Assert.InRange(repeats / (double)(throws - 1), 0.145, 0.19);
    }

    /// A player who watches the cycle and presses the moment the wanted face shows gets it one
    /// time in six, not every time: presses through the real roll control, read by the controller.
    [Fact]
    public void Pressing_when_the_wanted_face_shows_does_not_get_it()
    {
        using var b = new BoardFixture(2, seed: 5);
        var die = b.In(() => PerRandomAnimacion.OnBoard()!);
        var blue = b.Controller(Hue.Blue);
        var six = OfflineArt.Shared.Dice.Faces[5];
        var (presses, sixes, sawSixAtPress) = (0, 0, 0);
        for (var k = 0; k < 240; k++)
        {
            // Green's turn and back, so blue's roll control opens afresh.
            b.GiveTurn(Hue.Green);
            b.GiveTurn(Hue.Blue);
            b.In(die.perMeLshuInvoke);
            Assert.True(b.Run.Until(() => die.kubS!.sprite == six, 2), "the cycle never showed a six");
            if (b.In(() => die.kubS!.sprite) == six) sawSixAtPress++;
            b.Run.Click(b.Named(Hue.Blue.StopName));
            presses++;
            if (blue.NumberGot == 6) sixes++;
            Assert.Equal(blue.NumberGot, FaceOf(b.In(() => die.kubS!.sprite)));
            // Let a six's lit pieces or a no-move hand-over run out before the next press.
            b.Run.Seconds(1.2);
            b.In(() => { foreach (var p in blue.pieces) p!.canMove = false; });
        }
        output.WriteLine($"{sixes} sixes in {presses} presses made while a six showed");
        Assert.Equal(presses, sawSixAtPress);
        Assert.InRange(sixes / (double)presses, 0.09, 0.25);
    }
}
