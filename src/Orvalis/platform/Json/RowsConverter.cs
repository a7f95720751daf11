/*
 * Converts between a rectangular array and nested JSON arrays, leaving the items themselves to
 * ArrayConverter. Reading collects whole rows in a list first, because the grid's size is known
 * only once the outer array ends, and then copies them into the grid. Writing walks the grid
 * directly, row by row.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvalis.Platform;

/// <summary>Two-dimensional arrays as a JSON array of their rows, each row a JSON array; on reading, every row must be as long as the first.</summary>
public sealed class RowsConverter<T> : JsonConverter<T[,]>
{
    private const string ARRAY = "an array";
    private const string ROWS = "an array of rows";

    public override T[,] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw JsonMismatchException.Expected(ARRAY, reader.TokenType);
        }

        var rows = new List<T[]>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw JsonMismatchException.Expected(ROWS, reader.TokenType);
            }

            try
            {
                rows.Add(ArrayConverter<T>.ReadItems(ref reader, options));
            }
            catch (JsonMismatchException error)
            {
                // The failing row is not in the list yet, so the count is its index.
                // ArrayConverter has already put the column in the fault, so a bad first item in
                // the second row becomes "[1][0]".
                throw error.At(string.Create(CultureInfo.InvariantCulture, $"[{rows.Count}]"));
            }

            if (rows[^1].Length != rows[0].Length)
            {
                throw new JsonMismatchException(string.Create(CultureInfo.InvariantCulture, $"the rows differ in length ({rows[0].Length} and {rows[^1].Length})."));
            }
        }

        // With no rows there is no first row to measure, so [] gives a 0 by 0 grid, while [[],[]]
        // gives 2 by 0. A grid of 0 by 3 is written as [] and so loses its width.
        var grid = new T[rows.Count, rows.Count == 0 ? 0 : rows[0].Length];
        for (var r = 0; r < grid.GetLength(0); r++)
        {
            for (var c = 0; c < grid.GetLength(1); c++)
            {
                grid[r, c] = rows[r][c];
            }
        }

        return grid;
    }

    public override void Write(Utf8JsonWriter writer, T[,] value, JsonSerializerOptions options)
    {
        var converter = ArrayConverter<T>.ItemConverter(options);
        writer.WriteStartArray();
        for (var r = 0; r < value.GetLength(0); r++)
        {
            writer.WriteStartArray();
            for (var c = 0; c < value.GetLength(1); c++)
            {
                ArrayConverter<T>.WriteItem(writer, converter, value[r, c], options);
            }

            writer.WriteEndArray();
        }

        writer.WriteEndArray();
    }
}
