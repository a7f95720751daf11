using Orvalis.ContentBuilder;
using Orvalis.Platform;
using Orvalis.Tests.Platform.Audio;
using SkiaSharp;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The sheet has a panel per song, in order, each showing its own song's music where its axis says.</summary>
public sealed class SonogramSheetTests
{
    private static readonly AudioClip SILENCE = LoudnessTests.Tones((4.0, 0.0, -12.0, true));
    private static readonly AudioClip TONE = LoudnessTests.Tones((4.0, 1000.0, -12.0, true));

    // Silence, a 1 kHz sine, silence: only the second panel is lit on its 1 kHz row, two seconds in.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void OnlyTheSongWithTheToneLightsItsOneKilohertzRow(bool lit, int panel)
    {
        var png = SonogramSheet.Paint([new(9001, "Quiet", SILENCE), new(9002, "Tone", TONE), new(9003, "Quiet", SILENCE)]);
        using var sheet = SKBitmap.Decode(png);

        var pixel = sheet.GetPixel(
            SonogramSheet.PANEL_LEFT + (int)(2.0 * SonogramSheet.PIXELS_PER_SECOND),
            SonogramSheet.PanelTop(panel) + (int)Math.Round(Sonogram.RowOf(1000.0, SonogramSheet.PANEL_ROWS)));

        Assert.Equal(lit ? SonogramSheet.Colour(SonogramSheet.MAX_DB) : SonogramSheet.Colour(Sonogram.FLOOR_DB), pixel);
    }
}
