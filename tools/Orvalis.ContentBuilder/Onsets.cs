using System.Text.Json;

namespace Orvalis.ContentBuilder;

/// <summary>
/// Where the music strikes, in seconds from its start: kicks, snares, lead notes, claps and toms,
/// the sounds a chart's notes are put on. Chart authors read them from the onsets file the
/// builder writes.
/// </summary>
public sealed record Onsets(IReadOnlyList<double> Kick, IReadOnlyList<double> Snare, IReadOnlyList<double> Lead, IReadOnlyList<double> Clap, IReadOnlyList<double> Tom)
{
    /// <summary>Every onset, in time order.</summary>
    public double[] All()
    {
        double[] all = [.. Kick, .. Snare, .. Lead, .. Clap, .. Tom];
        Array.Sort(all);
        return all;
    }

    /// <summary>Indented UTF-8 JSON, times to the microsecond: {"kick":[...],"snare":[...],"lead":[...],"clap":[...],"tom":[...]}.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            json.WriteStartObject();
            Write(json, "kick", Kick);
            Write(json, "snare", Snare);
            Write(json, "lead", Lead);
            Write(json, "clap", Clap);
            Write(json, "tom", Tom);
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void Write(Utf8JsonWriter json, string name, IReadOnlyList<double> times)
    {
        json.WriteStartArray(name);
        foreach (var time in times)
        {
            json.WriteNumberValue(Math.Round(time * 1e6) / 1e6);
        }

        json.WriteEndArray();
    }
}
