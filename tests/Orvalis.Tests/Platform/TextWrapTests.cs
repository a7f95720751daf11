/*
 * Checks where TextWrap breaks a line, by splitting it row after row and comparing the rows. The
 * measure counts UTF-16 units, so a width in the cases is simply a number of characters.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class TextWrapTests
{
    // Every character one unit wide.
    private static float Width(ReadOnlySpan<char> text) => text.Length;

    private static string[] Rows(string line, float width)
    {
        var rows = new List<string>();
        var rest = line.AsSpan();
        while (rest.Length > 0)
        {
            // The next start may lie beyond the row's length, which is how spaces at a break
            // vanish. It must be above zero, or this loop would not end; hence "ab" at width 0.5
            // still gives one character a row.
            var (length, next) = TextWrap.FirstRow(rest, width, Width);
            rows.Add(rest[..length].ToString());
            rest = rest[next..];
        }

        return rows.ToArray();
    }

    [Theory]
    [InlineData("Play any song|2 times", "Play any song 2 times", 14f)]
    [InlineData("Play|any|song", "Play any song", 5f)]
    [InlineData("short", "short", 10f)]
    [InlineData("どれかの|曲を2回|プレイ", "どれかの曲を2回プレイ", 4f)]
    [InlineData("abcd|efgh|ij", "abcdefghij", 4f)]
    [InlineData("a|b", "ab", 0.5f)]
    [InlineData("Play|song", "Play    song", 6f)]
    public void RowsBreakAtTheLastSpaceThatFitsOrAfterTheLastCharacter(string expected, string line, float width) =>
        Assert.Equal(expected.Split('|'), Rows(line, width));

    [Theory]
    [InlineData("あい|う。え|お", "あいう。えお", 3f)]
    [InlineData("曲を|GREAT|で", "曲をGREATで", 5f)]
    [InlineData("あ|「い|う」", "あ「いう」", 2f)]
    [InlineData("ゲーム本来の 1080|× 1920 の画面", "ゲーム本来の 1080 × 1920 の画面", 12f)]
    [InlineData("スコアは|1,000,000|点", "スコアは1,000,000点", 9f)]
    public void JapaneseBreaksBetweenAnyTwoCharactersButNotInsideAWordNorBeforeAClosingMark(string expected, string line, float width) =>
        Assert.Equal(expected.Split('|'), Rows(line, width));

    /// <summary>
    /// The emoji is two chars, so it measures 2 and exceeds 1.5, yet it gets a row to itself
    /// undivided.
    /// </summary>
    [Fact]
    public void ARowNeverEndsInsideASurrogatePair() =>
        Assert.Equal(["a", "😀", "b"], Rows("a😀b", 1.5f));
}
