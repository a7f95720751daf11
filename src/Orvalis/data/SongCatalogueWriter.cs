/*
 * Turns a list of songs into the bytes of a catalogue file, held in memory; storing them is left
 * to the caller. Write opens the root object and the array, then hands the same JSON writer to
 * WriteSong once per song, so songs keep the list's order and an empty list gives an empty array.
 * One refused song throws out of Write, and no bytes are returned for the others.
 */
using System.Text.Json;

namespace Orvalis.Data;

/// <summary>
/// Writes song records as <see cref="SongCatalogue"/> reads them: one object with a "songs" array,
/// every field of each record, indented UTF-8. Only songs open from the start are written: the
/// player's own songs are, and a rule naming other songs belongs to the authored catalogue.
/// </summary>
public static class SongCatalogueWriter
{
    private static readonly JsonWriterOptions options = new() { Indented = true };

    public static byte[] Write(IReadOnlyList<SelectItemData> songs)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed or disposed, so this inner scope must
        // close before the newline is added and the buffer is copied.
        using (var json = new Utf8JsonWriter(buffer, options))
        {
            json.WriteStartObject();
            json.WriteStartArray(SongCatalogue.SONGS_MEMBER);
            foreach (var song in songs)
            {
                WriteSong(json, song);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteSong(Utf8JsonWriter json, SelectItemData song)
    {
        // Checked before the song's object is opened, since the rule written below is fixed and
        // would misstate any other.
        if (song.itemUnLockWay is not UnlockByDefault)
        {
            throw new NotSupportedException($"Song {song.itemId}: only songs open from the start are written, not {song.itemUnLockWay.GetType().Name}.");
        }

        json.WriteStartObject();
        // Member names double as JSON names: renaming a field of SelectItemData changes the file
        // format.
        json.WriteNumber(nameof(SelectItemData.itemId), song.itemId);
        json.WriteString(nameof(SelectItemData.itemName), song.itemName);
        json.WriteString(nameof(SelectItemData.itemNameEN), song.itemNameEN);
        json.WriteString(nameof(SelectItemData.itemGenre), song.itemGenre);
        json.WriteString(nameof(SelectItemData.itemGenreEN), song.itemGenreEN);
        json.WriteNumber(nameof(SelectItemData.itemDemoTime), song.itemDemoTime);
        json.WriteStartArray(nameof(SelectItemData.mapLevels));
        foreach (var level in song.mapLevels)
        {
            json.WriteNumberValue(level);
        }

        json.WriteEndArray();
        json.WriteNumber(nameof(SelectItemData.itemBPM), song.itemBPM);
        json.WriteNumber(nameof(SelectItemData.itemOffset), song.itemOffset);
        json.WriteStartArray(nameof(SelectItemData.itemMaps));
        foreach (var chart in song.itemMaps)
        {
            // Only the chart's name goes in; its text does not.
            json.WriteStringValue(chart.Name);
        }

        json.WriteEndArray();
        json.WriteString(nameof(SelectItemData.itemDate), song.itemDate);
        json.WriteStartObject(nameof(SelectItemData.itemUnLockWay));
        json.WriteString(SongCatalogue.RULE_MEMBER, nameof(UnlockByDefault));
        json.WriteEndObject();
        json.WriteString(nameof(SelectItemData.itemUnLockWayText), song.itemUnLockWayText);
        json.WriteString(nameof(SelectItemData.itemUnLockWayTextEN), song.itemUnLockWayTextEN);
        if (song.itemAge == Age.Custom)
        {
            json.WriteString(nameof(SelectItemData.itemAge), SongCatalogue.CUSTOM_AGE);
        }
        else
        {
            // The enum's number is an offset in years: a value of 2 is written as FIRST_YEAR + 2,
            // so renumbering Age shifts the years written.
            json.WriteNumber(nameof(SelectItemData.itemAge), SongCatalogue.FIRST_YEAR + (int)song.itemAge);
        }

        json.WriteEndObject();
    }
}
