/*
 * Renders one song's music into a WAV file and reports the outcome as an exit code: 2 for
 * arguments it can't use, 1 when the catalogue, the song, its music or the output file fails, 0
 * once the file is written. Run takes the values from TryParse, looks the id up in the catalogue,
 * loads the clip, passes it through Render and encodes the samples. Render touches neither console
 * nor disk, so it can be called on a clip by itself. Nothing is kept between calls.
 */
using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Commands;

/// <summary>
/// "music render --song ID [--rate R] --out FILE.wav", for chart authors and tests: a song's music
/// as the game plays it, from the bundles the game loads (downloaded ones first), at a practice
/// rate through the same time stretch the mixer uses, as 16-bit stereo WAV at the output rate.
/// </summary>
public static class MusicCommand
{
    public const string USAGE = "usage: music render --song ID [--rate R] --out FILE.wav";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out var song, out var rate, out var file, out var problem))
        {
            error.WriteLine($"music: {problem}");
            error.WriteLine(USAGE);
            return 2;
        }

        MapData[] songs;
        try
        {
            songs = new BundledCatalogue().Load();
        }
        catch (CatalogueException e)
        {
            error.WriteLine($"music render: {e.Message}");
            return 1;
        }

        // Looked up before any music is loaded, so a mistyped id is reported as an unknown song
        // and not as a loading problem.
        if (Array.Find(songs, entry => entry.infoData.itemId == song) is null)
        {
            error.WriteLine($"music render: there is no song {song} in the catalogue");
            return 1;
        }

        if (ContentCheckCommand.LoadMusic(ABStockManager.GetABPath, song, out var musicProblem) is not { } clip)
        {
            error.WriteLine($"music render: song {song}: {musicProblem}");
            return 1;
        }

        var samples = Render(clip, rate);
        try
        {
            File.WriteAllBytes(file, WavEncoder.Pcm16(samples, AudioSystem.CHANNELS, AudioSystem.OUTPUT_RATE));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"music render: {file}: {e.Message}");
            return 1;
        }

        // The array interleaves the channels, so dividing by the channel count gives frames first:
        // 88200 samples in 2 channels are 44100 frames, 1.000 s at 44100 Hz. This is the length
        // after stretching, not the song's own.
        var seconds = samples.Length / AudioSystem.CHANNELS / (double)AudioSystem.OUTPUT_RATE;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"music render: song {song} at {rate:0.00}x, {seconds:0.000} s, written to {file}"));
        return 0;
    }

    /// <summary>The clip's samples heard at <paramref name="rate"/>: as they are at 1, else stretched from its start to its end.</summary>
    public static float[] Render(AudioClip clip, double rate)
    {
        // At rate 1 the stretch is bypassed, so the samples come out unaltered. They are cloned so
        // that a caller may change the result without changing the clip; a clip that has frames
        // but no data gives silence of its length.
        if (rate == 1.0 || clip.Frames == 0)
        {
            return clip.Data.Length == 0 ? new float[clip.Frames * AudioSystem.CHANNELS] : (float[])clip.Data.Clone();
        }

        var stretch = new TimeStretch();
        stretch.Seek(clip.Data, 0);
        // Rounded up in frames before multiplying by the channels, so a part frame is kept and the
        // array ends on a whole one: 1001 frames at rate 2 give 501 frames, or 1002 samples in 2
        // channels.
        var stretched = new float[(int)Math.Ceiling(clip.Frames / rate) * AudioSystem.CHANNELS];
        stretch.Render(clip.Data, stretched, rate);
        return stretched;
    }

    private static bool TryParse(IReadOnlyList<string> args, out int song, out double rate, out string file, out string problem)
    {
        song = 0;
        rate = 1.0;
        file = "";
        problem = "";
        if (args.Count < 2 || args[0] != "music" || args[1] != "render")
        {
            problem = "the only command is 'music render'";
            return false;
        }

        var songGiven = false;
        for (var i = 2; i < args.Count; i++)
        {
            // Only peeked at here; the cases that accept it advance the index, and it is null
            // after the last argument.
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                // Digits only: a sign, a space, an overflow or a missing value fails the guard and
                // drops to the plain case below, which reports it.
                case "--song" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out song):
                    songGiven = true;
                    i++;
                    break;
                case "--song":
                    problem = $"--song needs a song id; {Quoted(value)} is none";
                    return false;
                case "--rate" when PracticeRate.TryParse(value, out rate):
                    i++;
                    break;
                case "--rate":
                    problem = $"--rate needs a rate {PracticeRate.RANGE_TEXT}; {Quoted(value)} is none";
                    return false;
                case "--out" when !string.IsNullOrEmpty(value) && !value.StartsWith("--", StringComparison.Ordinal):
                    file = value;
                    i++;
                    break;
                case "--out":
                    problem = "--out needs the WAV file to write";
                    return false;
                default:
                    problem = $"unknown argument {args[i]}";
                    return false;
            }
        }

        // Needs its own flag because 0 is an id that parses, so the default can't stand for "not
        // given".
        if (!songGiven)
        {
            problem = "--song is missing";
            return false;
        }

        if (file.Length == 0)
        {
            problem = "--out is missing";
            return false;
        }

        return true;
    }

    private static string Quoted(string? value) => value is null ? "nothing" : $"\"{value}\"";
}
