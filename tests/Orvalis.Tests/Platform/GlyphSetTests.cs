using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class GlyphSetTests
{
    // Characters written nowhere else in the tests: U+9E1A only in a constant that no code loads,
    // U+9D61 only in a literal of code that never runs.
    private const string CONSTANT_ONLY = "鸚";

    private static string NeverCalled() => "鵡";

    [Fact]
    public void EveryStringWrittenInAnAssemblysCodeIsNotedBeforeItIsShown()
    {
        int[] written = [0x9D61, 0x9E1A];
        var before = GlyphSet.Snapshot().Codepoints.Intersect(written);

        GlyphSet.NoteLiteralsOf(typeof(GlyphSetTests).Assembly);

        Assert.Empty(before);
        Assert.Equal(written, GlyphSet.Snapshot().Codepoints.Intersect(written));
    }

    [Fact]
    public void TheVersionMovesWithANewCharacterOnly()
    {
        // Made here, not written: the assembly's literals may have been noted already.
        var known = "A" + char.ConvertFromUtf32(0x9DFA);
        var added = char.ConvertFromUtf32(0x9DF2);
        GlyphSet.Note(known);
        var (_, before) = GlyphSet.Snapshot();

        GlyphSet.Note(known);
        var (_, again) = GlyphSet.Snapshot();
        GlyphSet.Note(["A", added]);
        var (codepoints, after) = GlyphSet.Snapshot();

        Assert.Equal(before, again);
        Assert.Equal(before + 1, after);
        Assert.Contains(0x9DF2, codepoints);
    }
}
