/*
 * Turns object graphs into JSON and back by reflection over public instance fields. Writing goes
 * through Write, which picks a form from the value's runtime type and calls itself for items and
 * fields. Reading parses a document and goes through Read, which instead follows the target type
 * asked for and the declared types of fields and items. Both directions get their fields from
 * FieldsOf, whose per-type cache is the only state shared between calls. A type added to one
 * direction needs its counterpart in the other, or files will be written that cannot be read.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvalis.Platform;

/// <summary>
/// Plain records to compact JSON and back. A record is written as an object of its public
/// fields in declaration order (base type first); ints as integers, floats always with a
/// decimal point, bools, enums as their integer values, arrays as arrays, two-dimensional
/// arrays as arrays of rows. Reading matches members by name, ignores members the record lacks
/// and leaves fields the JSON lacks as the record's constructor set them.
/// </summary>
/// <remarks>
/// The save files are read by other builds of the game, so the number formats here are a file
/// format: they must not follow the machine's culture, and a float must read back to the same bits.
/// </remarks>
public static class RecordJson
{
    // Non-finite floats are not JSON numbers; written as these strings the file stays readable.
    public const string NAN_TEXT = "NaN";
    public const string POSITIVE_INFINITY_TEXT = "Infinity";
    public const string NEGATIVE_INFINITY_TEXT = "-Infinity";

    /// <summary>
    /// Filled by FieldsOf on first use of a type and shared between threads. The arrays are handed
    /// out as they are, so callers must only read them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    /// <summary>Compact, and text other than the JSON syntax characters stays as it is (no \u escapes for Japanese).</summary>
    public static JsonWriterOptions WriterOptions { get; } = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static string ToJson(object? value) => Encoding.UTF8.GetString(ToUtf8(value));

    /// <summary>The JSON of <paramref name="value"/> as UTF-8 bytes, without a byte-order mark.</summary>
    public static byte[] ToUtf8(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes its last bytes into the buffer, so this block has to end
        // before WrittenSpan is read below.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            Write(writer, value);
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes one value at the writer's current position; flushing stays with the caller. The
    /// runtime type decides, so an object of a derived type held in a base-typed field is written
    /// with its derived fields too, which reading by the declared type then ignores.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                return;
            case string text:
                writer.WriteStringValue(text);
                return;
            case bool flag:
                writer.WriteBooleanValue(flag);
                return;
            case int number:
                writer.WriteNumberValue(number);
                return;
            case long number:
                writer.WriteNumberValue(number);
                return;
            case short number:
                writer.WriteNumberValue(number);
                return;
            case byte number:
                writer.WriteNumberValue(number);
                return;
            case float number:
                WriteFloat(writer, number);
                return;
            case double number:
                WriteDouble(writer, number);
                return;
            case Enum:
                // Only the number reaches the file: renaming an enum member keeps old files
                // readable, renumbering one changes their meaning.
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            // A jagged array is rank 1 with arrays as items, so int[][] and int[,] holding the
            // same rows give the same JSON; the target type tells them apart on reading.
            case Array array when array.Rank == 1:
                writer.WriteStartArray();
                foreach (var item in array)
                {
                    Write(writer, item);
                }

                writer.WriteEndArray();
                return;
            case Array array when array.Rank == 2:
                WriteRows(writer, array);
                return;
            case Array array:
                throw new NotSupportedException($"Arrays of rank {array.Rank} have no JSON form.");
            case IList list when IsList(value.GetType()):
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    Write(writer, item);
                }

                writer.WriteEndArray();
                return;
        }

        var type = value.GetType();
        // Refuses what would otherwise fall through and be taken for a record, such as char, uint,
        // decimal, or a dictionary, whose entries are not public fields. Read has the same check.
        if (type.IsPrimitive || type == typeof(decimal) || typeof(IEnumerable).IsAssignableFrom(type))
        {
            throw new NotSupportedException($"Values of type {type} have no JSON form here.");
        }

        writer.WriteStartObject();
        // A null field is still written, as a null member, so reading it back sets null instead of
        // keeping the constructor's default.
        foreach (var field in FieldsOf(type))
        {
            writer.WritePropertyName(field.Name);
            Write(writer, field.GetValue(value));
        }

        writer.WriteEndObject();
    }

    /// <summary>The shortest text that reads back to the same finite float, always with a decimal point: 0.0, -5.0, 12.5.</summary>
    public static string FormatSingle(float value) =>
        WithDecimalPoint(value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// The value must be finite, as WriteDouble checks first: NaN has neither a point nor an E and
    /// would come out as NaN.0.
    /// </summary>
    public static string FormatDouble(double value) =>
        WithDecimalPoint(value.ToString("R", CultureInfo.InvariantCulture));

    public static T? FromJson<T>(string json) => FromJson<T>(Encoding.UTF8.GetBytes(json));

    /// <summary>Reads <typeparamref name="T"/> from JSON text; a <see cref="JsonException"/> when it does not fit.</summary>
    public static T? FromJson<T>(ReadOnlySpan<byte> utf8)
    {
        // The reader takes the span directly. The document is disposed on return, which is fine
        // because the result holds strings and values of its own, not JsonElements.
        var reader = new Utf8JsonReader(utf8);
        using var document = JsonDocument.ParseValue(ref reader);
        return (T?)FromElement(document.RootElement, typeof(T));
    }

    /// <summary>
    /// The path starts as $ and grows on the way down, so an error deep inside names its place, for
    /// example $.items[2].count.
    /// </summary>
    public static object? FromElement(JsonElement element, Type type) => Read(element, type, "$");

    /// <summary>
    /// The order of the tests matters: string, arrays and lists are all IEnumerable, and the
    /// supported numbers are primitives, so each has to be handled before the check that refuses
    /// those groups.
    /// </summary>
    private static object? Read(JsonElement element, Type type, string path)
    {
        if (type == typeof(string))
        {
            return element.ValueKind switch
            {
                JsonValueKind.String => element.GetString(),
                JsonValueKind.Null => null,
                _ => throw Mismatch(path, "a string", element),
            };
        }

        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(path, "true or false", element),
            };
        }

        if (type == typeof(float))
        {
            return ReadFloat(element, path);
        }

        if (type == typeof(double))
        {
            return ReadDouble(element, path);
        }

        if (type.IsEnum)
        {
            // Reading by the underlying type applies its range, so 300 fails for an enum based on
            // byte. Whether the number has a named member is not checked; an unknown one is kept
            // as a bare value.
            var number = ReadInteger(element, path, Enum.GetUnderlyingType(type));
            return Enum.ToObject(type, number);
        }

        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
        {
            return ReadInteger(element, path, type);
        }

        if (type.IsArray)
        {
            return ReadArray(element, type, path);
        }

        if (IsList(type))
        {
            return ReadList(element, type, path);
        }

        if (type.IsPrimitive || type == typeof(decimal) || typeof(IEnumerable).IsAssignableFrom(type))
        {
            throw new NotSupportedException($"Values of type {type} have no JSON form here.");
        }

        return ReadRecord(element, type, path);
    }

    private static object? ReadRecord(JsonElement element, Type type, string path)
    {
        // Null is a valid value for a class but not for a struct, which goes on to the mismatch
        // below.
        if (element.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(path, "an object", element);
        }

        // Held as object, so a struct stays in one box and each SetValue below changes that same
        // box rather than a copy.
        var record = Create(type);
        var fields = FieldsOf(type);
        foreach (var member in element.EnumerateObject())
        {
            // Names must match exactly, including case. If a name appears twice in the JSON, the
            // later value overwrites the earlier one.
            var field = Array.Find(fields, f => f.Name == member.Name);
            if (field is not null)
            {
                field.SetValue(record, Read(member.Value, field.FieldType, path + "." + member.Name));
            }
        }

        return record;
    }

    private static object? ReadArray(JsonElement element, Type type, string path)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(path, "an array", element);
        }

        var itemType = type.GetElementType()!;
        var rank = type.GetArrayRank();
        var length = element.GetArrayLength();
        if (rank == 1)
        {
            var array = Array.CreateInstance(itemType, length);
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                array.SetValue(Read(item, itemType, $"{path}[{i}]"), i);
                i++;
            }

            return array;
        }

        if (rank != 2)
        {
            throw new NotSupportedException($"Arrays of rank {rank} have no JSON form.");
        }

        // The grid's size is fixed at creation, so a first pass measures the rows and a second
        // fills them. Here -1 means no row seen yet: [[1,2],[3,4]] ends with 2, while [[1,2],[3]]
        // fails with lengths 2 and 1.
        var columns = -1;
        foreach (var row in element.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array)
            {
                throw Mismatch(path, "an array of rows", row);
            }

            var width = row.GetArrayLength();
            if (columns >= 0 && width != columns)
            {
                throw new JsonException($"{path}: the rows differ in length ({columns} and {width}).");
            }

            columns = width;
        }

        // An empty outer array leaves columns at -1, which becomes 0 here and gives a 0 by 0 grid.
        var grid = Array.CreateInstance(itemType, length, Math.Max(columns, 0));
        var r = 0;
        foreach (var row in element.EnumerateArray())
        {
            var c = 0;
            foreach (var cell in row.EnumerateArray())
            {
                grid.SetValue(Read(cell, itemType, $"{path}[{r}][{c}]"), r, c);
                c++;
            }

            r++;
        }

        return grid;
    }

    private static object? ReadList(JsonElement element, Type type, string path)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(path, "an array", element);
        }

        var itemType = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type)!;
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            list.Add(Read(item, itemType, $"{path}[{i}]"));
            i++;
        }

        return list;
    }

    private static object ReadInteger(JsonElement element, string path, Type type)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(path, "an integer", element);
        }

        // Another build may have written a whole number as 60.0; it still means 60.
        if (!element.TryGetInt64(out var number))
        {
            // Reached for numbers not written as plain 64-bit integers: 60.0 and 6e1 pass as 60,
            // and 60.5 fails the Floor test. As a double, long.MaxValue rounds up to 2^63, one
            // past the range, so the upper bound is excluded; long.MinValue is exact and allowed.
            if (!element.TryGetDouble(out var real) || real != Math.Floor(real) || real < long.MinValue || real >= long.MaxValue)
            {
                throw Mismatch(path, "an integer", element);
            }

            number = (long)real;
        }

        // The result is boxed as exactly the requested type, which the unboxing cast in FromJson
        // relies on. A number outside that type, such as 300 for a byte, becomes a JsonException
        // so callers see one kind of error for data that does not fit.
        try
        {
            return Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new JsonException($"{path}: {number} does not fit in {type.Name}.");
        }
    }

    /// <summary>
    /// Accepts 5 as well as 5.0; null is a mismatch, since a float has no null.
    /// </summary>
    private static float ReadFloat(JsonElement element, string path) => element.ValueKind switch
    {
        // Parsed from the text itself: a detour through double could round differently.
        JsonValueKind.Number => float.Parse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture),
        JsonValueKind.String => (float)ReadNamedNumber(element, path),
        _ => throw Mismatch(path, "a number", element),
    };

    private static double ReadDouble(JsonElement element, string path) => element.ValueKind switch
    {
        JsonValueKind.Number when element.TryGetDouble(out var number) => number,
        JsonValueKind.String => ReadNamedNumber(element, path),
        _ => throw Mismatch(path, "a number", element),
    };

    /// <summary>
    /// Only the three exact names pass; a quoted ordinary number such as "1.5" is a mismatch.
    /// </summary>
    private static double ReadNamedNumber(JsonElement element, string path) => element.GetString() switch
    {
        NAN_TEXT => double.NaN,
        POSITIVE_INFINITY_TEXT => double.PositiveInfinity,
        NEGATIVE_INFINITY_TEXT => double.NegativeInfinity,
        _ => throw Mismatch(path, "a number", element),
    };

    /// <summary>
    /// WriteNumberValue would drop the .0 of a whole number and throw on NaN or an infinity, hence
    /// raw text for finite values and a string for the rest. Validation is skipped, so FormatSingle
    /// must return a valid JSON number.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteRawValue(FormatSingle(value), skipInputValidation: true);
        }
        else
        {
            writer.WriteStringValue(NonFiniteText(value));
        }
    }

    private static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value))
        {
            writer.WriteRawValue(FormatDouble(value), skipInputValidation: true);
        }
        else
        {
            writer.WriteStringValue(NonFiniteText(value));
        }
    }

    /// <summary>
    /// Only for non-finite values: any positive number would come back as Infinity. A float widened
    /// to double stays NaN or keeps its sign.
    /// </summary>
    private static string NonFiniteText(double value) =>
        double.IsNaN(value) ? NAN_TEXT : value > 0 ? POSITIVE_INFINITY_TEXT : NEGATIVE_INFINITY_TEXT;

    /// <summary>
    /// The point goes before an exponent, since 1E+20.0 would not be a number: 5 becomes 5.0, 1E+20
    /// becomes 1.0E+20, and 1.5E-07 is returned unchanged.
    /// </summary>
    private static string WithDecimalPoint(string text)
    {
        if (text.Contains('.'))
        {
            return text;
        }

        var exponent = text.IndexOf('E');
        return exponent < 0 ? text + ".0" : text.Insert(exponent, ".0");
    }

    /// <summary>
    /// Walks by index because foreach over a two-dimensional array yields its cells in one flat run
    /// and loses the rows.
    /// </summary>
    private static void WriteRows(Utf8JsonWriter writer, Array grid)
    {
        writer.WriteStartArray();
        for (var r = 0; r < grid.GetLength(0); r++)
        {
            writer.WriteStartArray();
            for (var c = 0; c < grid.GetLength(1); c++)
            {
                Write(writer, grid.GetValue(r, c));
            }

            writer.WriteEndArray();
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// True for List&lt;T&gt; itself only, not for subclasses or interfaces such as IList&lt;T&gt;;
    /// ReadList depends on this to take the one type argument and create the list.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static object Create(Type type)
    {
        // Constructor defaults stand for members the JSON lacks; a record without a
        // parameterless constructor starts from zeros instead.
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A struct often has no declared constructor, yet CreateInstance still yields its zeroed
        // value. GetUninitializedObject runs no constructor, so field initializers are skipped as
        // well.
        return constructor is not null || type.IsValueType
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldsByType.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        // Inserting at the front puts the base first: for C deriving from B deriving from A the
        // chain is A, B, C.
        for (var current = t; current is not null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
        {
            chain.Insert(0, current);
        }

        var fields = new List<FieldInfo>();
        foreach (var level in chain)
        {
            // DeclaredOnly keeps inherited fields from appearing again at each level. Reflection
            // promises no order, so the sort by metadata token restores the order of declaration,
            // which the written files follow.
            var declared = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            fields.AddRange(declared);
        }

        return fields.ToArray();
    });

    /// <summary>
    /// Returns the exception instead of throwing it, so that switch arms can use it in a throw
    /// expression.
    /// </summary>
    private static JsonException Mismatch(string path, string expected, JsonElement found) =>
        new($"{path}: expected {expected}, found {found.ValueKind}.");
}
