using System.Globalization;
using Orvalis.CustomSongs;

namespace Orvalis.Commands;

/// <summary>How the custom-song commands tell a song they made or changed, as text or as JSON.</summary>
public static class CustomSongAnswer
{
    public static string Text(string verb, CustomSong song) =>
        string.Create(CultureInfo.InvariantCulture, $"{verb}: custom song {song.Id} \"{song.Name}\" / \"{song.NameEN}\", ")
        + (song.Beat.HasBeat
            ? string.Create(CultureInfo.InvariantCulture, $"{song.Beat.Bpm:0.##} BPM, first beat at {song.Beat.FirstBeat:0.###} s, confidence {song.Beat.Confidence:0.##}")
            : "no beat found: the charts follow a plain grid");

    /// <summary>The song's <c>id</c>, titles, <c>bpm</c> (null when no beat was found), <c>firstBeat</c> in seconds and <c>confidence</c>.</summary>
    public static string Json(CustomSong song) => CommandJson.Write(json =>
    {
        json.WriteStartObject();
        json.WriteNumber("id", song.Id);
        json.WriteString("name", song.Name);
        json.WriteString("nameEN", song.NameEN);
        if (song.Beat.HasBeat)
        {
            json.WriteNumber("bpm", Math.Round(song.Beat.Bpm, 3));
        }
        else
        {
            json.WriteNull("bpm");
        }

        json.WriteNumber("firstBeat", Math.Round(song.Beat.FirstBeat, 4));
        json.WriteNumber("confidence", Math.Round(song.Beat.Confidence, 3));
        json.WriteEndObject();
    });
}
