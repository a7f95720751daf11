/*
 * Pins down the JSON text that CompactJson writes and what it accepts when reading, since saved
 * records depend on both. The Json and Read helpers pass Sample through the type information in
 * TestJson.Default; numbers and the class without a default constructor call CompactJson directly.
 * Sample's initial values are part of the tests: they form the expected text of a new record and
 * are the fallback for members missing from the input. Changing a value or the order of its fields
 * therefore changes expected results.
 */
using System.Globalization;
using System.Text.Json;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Json;

public sealed class CompactJsonTests
{
    /// <summary>
    /// Has a negative member because enums are written as their numbers: Dark becomes -1.
    /// </summary>
    public enum Shade
    {
        Dark = -1,
        Light = 3,
    }

    public sealed class Inner
    {
        public int value = 7;
    }

    /// <summary>
    /// One field for each shape the tests cover: numbers, an enum, text, arrays, a rectangular
    /// grid, a nested object and a list. Fields are written in this order.
    /// </summary>
    public sealed class Sample
    {
        public int count = 42;
        public float ratio = -5f;
        public bool flag = true;
        public Shade shade = Shade.Dark;
        public string? name = "環";
        public int[] row = [1, 2];
        public int[,] grid = { { 1, 2, 3 }, { 4, 5, 6 } };
        public Inner? inner = new();
        public List<Inner> items = [new() { value = 1 }];
        public double precise = 0.1;

        // Not part of the record.
        public static int shared = 9;
    }

    /// <summary>
    /// Its only constructor takes an argument, so a reader cannot start from an empty object; the
    /// parameter has the same name as the field.
    /// </summary>
    public sealed class NoDefaultConstructor
    {
        public NoDefaultConstructor(int ver)
        {
            this.ver = ver;
        }

        public int ver;
    }

    private static string Json(Sample sample) => CompactJson.ToJson(sample, TestJson.Default.Sample);

    private static Sample? Read(string json) => CompactJson.Read(json, TestJson.Default.Sample);

    [Theory]
    [InlineData("0.0", 0f)]
    [InlineData("-5.0", -5f)]
    [InlineData("-10.0", -10f)]
    [InlineData("12.5", 12.5f)]
    [InlineData("0.1", 0.1f)]
    [InlineData("-0.0", -0f)]
    [InlineData("16777216.0", 16777216f)]
    [InlineData("3.4028235E+38", float.MaxValue)]
    [InlineData("1.0E-45", float.Epsilon)]
    [InlineData("1.0E+20", 1e20f)]
    public void FloatsAreTheShortestRoundTripTextAlwaysWithADecimalPoint(string expected, float value)
    {
        Assert.Equal(expected, CompactJson.ToJson(value, TestJson.Default.Single));
        // Compares bits because -0f equals 0f, and a lost sign would otherwise pass. "1.0E-45"
        // reads back as float.Epsilon (about 1.4E-45) since that is the nearest float.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(CompactJson.Read(expected, TestJson.Default.Single)));
    }

    [Theory]
    [InlineData("\"NaN\"", double.NaN)]
    [InlineData("\"Infinity\"", double.PositiveInfinity)]
    [InlineData("\"-Infinity\"", double.NegativeInfinity)]
    [InlineData("-1.0E+300", -1e300)]
    [InlineData("5.0E-324", double.Epsilon)]
    public void NonFiniteNumbersAreTheirNamesAndDoublesFollowTheFloatsRule(string expected, double value)
    {
        Assert.Equal(expected, CompactJson.ToJson(value, TestJson.Default.Double));
        Assert.Equal(value, CompactJson.Read(expected, TestJson.Default.Double));
        // Only the non-finite values keep their meaning as floats: -1e300 would become negative
        // infinity and double.Epsilon would become 0.
        if (!double.IsFinite(value))
        {
            Assert.Equal(expected, CompactJson.ToJson((float)value, TestJson.Default.Single));
        }
    }

    [Fact]
    public void ARecordIsOneCompactObjectOfItsPublicFieldsInDeclarationOrder()
    {
        var json = Json(new Sample());

        Assert.Equal(
            """{"count":42,"ratio":-5.0,"flag":true,"shade":-1,"name":"環","row":[1,2],"grid":[[1,2,3],[4,5,6]],"inner":{"value":7},"items":[{"value":1}],"precise":0.1}""",
            json);
    }

    [Fact]
    public void NumbersDoNotFollowTheMachinesCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 12.5 as "12,5", so a number formatted or parsed with the current culture
        // would fail here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Contains("\"ratio\":12.5,", Json(new Sample { ratio = 12.5f }));
            Assert.Equal(12.5f, Read("""{"ratio":12.5}""")!.ratio);
        }
        finally
        {
            // Restored even when an assertion throws, so that later code on this thread does not
            // run under the German culture.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void ReadingBackGivesTheSameRecord()
    {
        // The values set here differ from Sample's initial ones, so a member dropped on the way
        // would come back as its default. That includes null: leaving out the name would bring
        // back "環".
        var written = new Sample { count = -3, ratio = 0.3f, flag = false, shade = Shade.Light, name = null, grid = new int[0, 0], inner = null };

        var json = Json(written);

        // Sample defines no equality, so the two records are compared by their text.
        Assert.Equal(json, Json(Read(json)!));
    }

    [Theory]
    [InlineData("[]", 0, 0)]
    [InlineData("[[],[]]", 2, 0)]
    [InlineData("[[1],[2],[3]]", 3, 1)]
    public void AGridOfAnyShapeReadsBackInItsShape(string rows, int height, int width)
    {
        // The height is the number of rows and the width their common length: "[[],[]]" gives 2 by
        // 0, which must stay distinct from "[]", 0 by 0.
        var grid = Read($$"""{"grid":{{rows}}}""")!.grid;

        Assert.Equal((height, width), (grid.GetLength(0), grid.GetLength(1)));
        // The trailing comma holds because other fields follow the grid; it also proves that the
        // grid's text ends there.
        Assert.Contains($"\"grid\":{rows},", Json(new Sample { grid = grid }));
    }

    [Fact]
    public void ReadingMatchesByNameIgnoresUnknownMembersAndKeepsConstructorDefaultsForMissingOnes()
    {
        // The unknown member has a nested value, which must be skipped whole for "flag" to be
        // found. "Count" comes after "count", so matching without regard to case would give 6.
        var read = Read("""{"unknown":[1,{"x":2}],"flag":false,"count":5,"Count":6}""")!;

        Assert.Equal(5, read.count);
        Assert.False(read.flag);
        Assert.Equal(-5f, read.ratio);
        Assert.Equal(new[] { 1, 2 }, read.row);
        Assert.Equal(7, read.inner!.value);
    }

    [Fact]
    public void ARecordWithoutAParameterlessConstructorIsStillRead()
    {
        Assert.Equal(3, CompactJson.Read("""{"ver":3}""", TestJson.Default.NoDefaultConstructor)!.ver);
    }

    [Fact]
    public void AWholeNumberWrittenWithAFractionReadsAsAnInteger()
    {
        // A fraction or exponent is fine as long as the value is whole: 1e2 is 100 and -0.0 is 0.
        // A value such as 1.5 is an error, tested further down.
        var read = Read("""{"count":60.0,"row":[1e2,-0.0],"shade":3.0}""")!;

        Assert.Equal(60, read.count);
        Assert.Equal(new[] { 100, 0 }, read.row);
        Assert.Equal(Shade.Light, read.shade);
    }

    [Fact]
    public void NonFiniteFloatsStayReadableJson()
    {
        var json = Json(new Sample { ratio = float.NaN, precise = double.NegativeInfinity });

        // Parse throws on a bare NaN, which is not JSON, so this line shows that the names are
        // written as quoted strings.
        using var parsed = JsonDocument.Parse(json);
        var read = Read(json)!;
        Assert.True(float.IsNaN(read.ratio));
        Assert.Equal(double.NegativeInfinity, read.precise);
    }

    [Fact]
    public void JsonNullIsANullRecord()
    {
        // Null at the root means no record, not one filled with defaults.
        Assert.Null(Read("null"));
    }

    [Theory]
    [InlineData("""{"count":"5"}""")]
    [InlineData("""{"count":1.5}""")]
    [InlineData("""{"count":4294967296}""")]
    [InlineData("""{"count":null}""")]
    [InlineData("""{"flag":1}""")]
    [InlineData("""{"ratio":"fast"}""")]
    [InlineData("""{"row":{"0":1}}""")]
    [InlineData("""{"grid":[[1,2],[3]]}""")]
    [InlineData("""{"grid":[1,2]}""")]
    [InlineData("""{"inner":5}""")]
    [InlineData("[1,2]")]
    [InlineData("0")]
    public void AMemberOfTheWrongKindIsAnError(string json)
    {
        // Covers wrong kinds at the root as well as in members. 4294967296 is 2^32, too big for an
        // int, and must not wrap round to 0; a string is no number for a float unless it is one of
        // the non-finite names.
        Assert.ThrowsAny<JsonException>(() => Read(json));
    }

    // What a damaged save's log line tells the player: the member, the place in it, and what is wrong there.
    [Theory]
    [InlineData("$.count: expected an integer, found String.", """{"count":"5"}""")]
    [InlineData("$.count: 4294967296 does not fit in Int32.", """{"count":4294967296}""")]
    [InlineData("$.shade: expected an integer, found Number.", """{"shade":2.5}""")]
    [InlineData("$.ratio: expected a number, found String.", """{"ratio":"fast"}""")]
    [InlineData("$.ratio: expected a number, found Null.", """{"ratio":null}""")]
    [InlineData("$.row: expected an array, found Object.", """{"row":{"0":1}}""")]
    [InlineData("$.row[1]: expected an integer, found Null.", """{"row":[1,null]}""")]
    [InlineData("$.grid: expected an array of rows, found Number.", """{"grid":[1,2]}""")]
    [InlineData("$.grid: the rows differ in length (2 and 1).", """{"grid":[[1,2],[3]]}""")]
    [InlineData("$.grid[1][0]: expected an integer, found True.", """{"grid":[[1],[true]]}""")]
    public void AFaultNamesWhereItIs(string expected, string json)
    {
        // The whole message is compared, including the path, whose indexes count from 0:
        // $.grid[1][0] is the first cell of the second row.
        Assert.Equal(expected, Assert.ThrowsAny<JsonException>(() => Read(json)).Message);
    }
}
