/*
 * Checks how the arguments after the word play become a PlayOptions, or a message when they
 * cannot. One test reads two valid command lines, a catalogue song and a chart file, and compares
 * the parsed values; the other feeds in wrong values and combinations. Both go through
 * PlayOptions.Parse, which returns the options, or null with the reason in its out parameter.
 */
using Orvalis.Commands;
using Orvalis.Select;

namespace Orvalis.Tests.Commands;

public sealed class PlayOptionsTests
{
    [Fact]
    public void ASongPlayAndAChartPlayAreRead()
    {
        var song = PlayOptions.Parse(["play", "--song", "1002", "--difficulty", "HARD", "--auto", "--headless", "--fps", "1000", "--json", "--events"], out _)!;
        var chart = PlayOptions.Parse(["play", "--chart", "a.txt", "--bpm", "150", "--offset", "0.25", "--music", "m.ogg", "--replay", "r.txt"], out _)!;

        Assert.Equal((1002, Difficulty.HARD, true, true, 1000, true, true), (song.SongId, song.Difficulty, song.Auto, song.Headless, song.Fps, song.Json, song.Events));
        // The chart line leaves out --headless and --fps, so this also pins what omission gives:
        // false and DEFAULT_FPS.
        Assert.Equal(("a.txt", 150f, 0.25f, "m.ogg", "r.txt", false, PlayOptions.DEFAULT_FPS), (chart.ChartFile, chart.Bpm, chart.Offset, chart.MusicFile, chart.ReplayFile, chart.Headless, chart.Fps));
    }

    /// <summary>
    /// The arguments around the wrong one decide which message comes back: 1001 is given with
    /// --headless so that the range fails, while 30 fails for lacking it. 0.82 lies between 0.50
    /// and 1.50 but falls between the steps 0.80 and 0.85.
    /// </summary>
    [Theory]
    [InlineData("say what to play")]
    [InlineData("--song and --chart do not go together", "--song", "1", "--difficulty", "EASY", "--chart", "a", "--bpm", "120")]
    [InlineData("--song needs --difficulty", "--song", "1")]
    [InlineData("--song needs a song id", "--song", "one")]
    [InlineData("--difficulty is EASY or HARD", "--song", "1", "--difficulty", "NORMAL")]
    [InlineData("go with --chart", "--song", "1", "--difficulty", "EASY", "--bpm", "120")]
    [InlineData("--chart needs --bpm", "--chart", "a.txt")]
    [InlineData("--bpm needs a number", "--chart", "a.txt", "--bpm", "fast")]
    [InlineData("--precision is frame or 1ms", "--chart", "a.txt", "--bpm", "120", "--precision", "2ms")]
    [InlineData("--bpm 1E-45 with --offset 0", "--chart", "a.txt", "--bpm", "1e-45")]
    [InlineData("do not go together", "--song", "1", "--difficulty", "EASY", "--auto", "--replay", "r.txt")]
    [InlineData("1 to 1000", "--song", "1", "--difficulty", "EASY", "--headless", "--fps", "1001")]
    [InlineData("--fps goes with --headless", "--song", "1", "--difficulty", "EASY", "--fps", "30")]
    [InlineData("--replay needs a value", "--song", "1", "--difficulty", "EASY", "--replay")]
    [InlineData("unknown argument --loud", "--song", "1", "--difficulty", "EASY", "--loud")]
    [InlineData("--rate needs a rate from 0.50 to 1.50 in steps of 0.05, not \"0.4\"", "--song", "1", "--difficulty", "EASY", "--rate", "0.4")]
    [InlineData("not \"0.82\"", "--song", "1", "--difficulty", "EASY", "--rate", "0.82")]
    [InlineData("a replay plays at its own rate", "--replay", "r.txt", "--rate", "0.5")]
    public void WrongArgumentsSayWhatIsWrong(string expected, params string[] args)
    {
        Assert.Null(PlayOptions.Parse(["play", .. args], out var problem));
        // A fragment is enough, so the rest of the wording may change without breaking a row.
        Assert.Contains(expected, problem);
    }
}
