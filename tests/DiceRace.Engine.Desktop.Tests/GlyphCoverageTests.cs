using System.Text;

namespace DiceRace.Engine.Desktop.Tests;

public class GlyphCoverageTests
{
    private static readonly int[] Ascii = Enumerable.Range(32, 95).ToArray();
    private const string Name = "Đặng Thị Ngọc Hân";

    /// A coverage that has loaded its first batch, from a font without the codepoints in <paramref name="fontLacks"/>.
    private static GlyphCoverage Loaded(IEnumerable<int> initial, params int[] fontLacks)
    {
        var c = new GlyphCoverage(initial);
        Load(c, fontLacks);
        return c;
    }

    private static int[] Load(GlyphCoverage c, params int[] fontLacks)
    {
        var batch = c.TakeBatch();
        c.Installed(true);
        foreach (var cp in batch.Intersect(fontLacks)) c.Lacks(cp);
        return batch;
    }

    [Fact]
    public void Letters_being_built_are_not_shown_or_asked_for_again_and_a_failed_build_leaves_them_to_the_fallback()
    {
        var c = Loaded(Ascii);
        c.Want("Ωmega");
        var batch = c.TakeBatch();
        Assert.Contains((int)'Ω', batch);
        Assert.DoesNotContain((int)'a', batch); // the new letters get atlases of their own
        Assert.False(c.HasPending);
        c.Want("Ωψ");
        Assert.False(c.HasPending); // same block, already under way
        Assert.False(c.Covers("Ω"));
        Assert.Equal("?", Assert.Single(c.Split("Ω", _ => false)).text);

        c.Installed(false);
        Assert.Equal([("Ω", true)], c.Split("Ω", cp => cp == 'Ω'));
        c.Want("Ω");
        Assert.False(c.HasPending);
    }

    [Fact]
    public void A_name_with_new_letters_asks_for_them_once_as_one_batch_with_their_block()
    {
        var c = Loaded(Ascii);
        Assert.True(c.Covers("Dang Thi Ngoc Han"));
        c.Want(Name);
        Assert.True(c.HasPending);
        var batch = Load(c);
        // Every new letter of the name, and its neighbours: the rest of the Vietnamese letters come
        // along; the letters loaded already are not loaded again.
        foreach (var r in Name.EnumerateRunes())
            if (r.Value > 127) Assert.Contains(r.Value, batch);
            else Assert.DoesNotContain(r.Value, batch);
        Assert.Contains((int)'ữ', batch);
        Assert.True(c.Covers(Name));
        Assert.Equal(Name, Assert.Single(c.Split(Name, _ => false)).text);

        // Asked again, or with other letters of the same blocks, nothing is loaded again.
        c.Want(Name);
        c.Want("Nguyễn Thị Bảo Châu");
        Assert.False(c.HasPending);
    }

    [Fact]
    public void Ideographs_are_asked_for_one_by_one()
    {
        var c = Loaded(Ascii);
        c.Want("王小明");
        Assert.Equal([(int)'小', (int)'明', (int)'王'], Load(c).Order());
    }

    [Fact]
    public void What_the_font_lacks_goes_to_the_fallback_or_shows_as_a_question_mark_and_is_not_asked_for_again()
    {
        var c = Loaded(Ascii);
        c.Want("Zoë 王 x\u200D");
        Load(c, 'ë', '王', 0x200D);
        var fallback = new HashSet<int> { 'ë' };
        Assert.Equal([("Zo", false), ("ë", true), (" ? x", false)], c.Split("Zoë 王 x\u200D", fallback.Contains));
        c.Want("ë王");
        Assert.False(c.HasPending);
        Assert.False(c.Covers("ë"));
    }

    [Fact]
    public void A_letter_outside_the_basic_plane_is_one_codepoint_not_two_halves()
    {
        var c = Loaded(Ascii);
        const string text = "a𝓐b";
        c.Want(text);
        var batch = Load(c);
        Assert.Contains(char.ConvertToUtf32("𝓐", 0), batch);
        Assert.DoesNotContain(batch, cp => cp is >= 0xD800 and <= 0xDFFF);
        Assert.Equal(text, Assert.Single(c.Split(text, _ => false)).text);
    }

    [Fact]
    public void Letters_never_measured_show_as_question_marks_until_their_batch_is_loaded()
    {
        var c = Loaded(Ascii);
        c.Want("ặ");
        Assert.Equal("?", Assert.Single(c.Split("ặ", _ => false)).text);
        Load(c);
        Assert.Equal("ặ", Assert.Single(c.Split("ặ", _ => false)).text);
        // Decomposed accents are letters of their own blocks and are loaded the same way.
        var decomposed = "ặ".Normalize(NormalizationForm.FormD);
        c.Want(decomposed);
        Load(c);
        Assert.True(c.Covers(decomposed));
    }
}
