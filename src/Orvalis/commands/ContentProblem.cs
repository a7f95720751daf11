using System.Globalization;
using Orvalis.Select;

namespace Orvalis.Commands;

/// <summary>
/// One thing wrong with a song of the content, where a chart author finds it: the chart's
/// measure (counted from the chart's first, after the lead-in) and the music's time in seconds.
/// </summary>
/// <param name="Check">Which check found it: one of the <c>CHECK_</c> names of <see cref="ContentCheck"/>.</param>
public sealed record ContentProblem(int Song, Difficulty Difficulty, int Measure, double Time, string Check, string Message)
{
    /// <summary>"1001 HARD measure 12 (24.500 s): TAP 18.0 ms from the nearest onset".</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Song} {Difficulty} measure {Measure} ({Seconds(Time)} s): {Message}");

    public static string Seconds(double time) => time.ToString("0.000", CultureInfo.InvariantCulture);
}
