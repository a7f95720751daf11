/*
 * Pins down the JSON text that RecordJson writes for records and how strictly it reads them back.
 * The nested record types supply fields of many kinds with non-default values, so a field that is
 * lost or misread shows up. Some tests compare exact text, others read fragments to see what is
 * matched, ignored, kept or refused.
 */
using System.Globalization;
using System.Text.Json;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Storage;

public sealed class RecordJsonTests
{
    public enum Shade
    {
        /// <summary>
        /// Negative, to show that an enum is written as its signed number and not by name.
        /// </summary>
        Dark = -1,
        Light = 3,
    }

    public sealed class Inner
    {
        public int value = 7;
    }

    /// <summary>
    /// A base type, so that the order of inherited and own fields can be checked.
    /// </summary>
    public class BaseRecord
    {
        public int first = 1;
    }

    /// <summary>
    /// The declaration order of these fields is part of the expected JSON, so moving, adding or
    /// renaming one changes the exact-text test.
    /// </summary>
    public sealed class Sample : BaseRecord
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

        // Neither of these is part of the record.
        public static int shared = 9;
        public int Property { get; set; } = 5;
    }

    /// <summary>
    /// Its only constructor needs an argument, so a reader cannot simply create an empty instance
    /// and fill it.
    /// </summary>
    public sealed class NoDefaultConstructor
    {
        public NoDefaultConstructor(int ver)
        {
            this.ver = ver;
        }

        public int ver;
    }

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
        Assert.Equal(expected, RecordJson.FormatSingle(value));
        // Comparing bits tells -0.0 from 0.0, which compare equal as floats.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(RecordJson.FromJson<float>(expected)));
    }

    [Fact]
    public void ARecordIsOneCompactObjectOfItsPublicFieldsInDeclarationOrderBaseFirst()
    {
        var json = RecordJson.ToJson(new Sample());

        Assert.Equal(
            """{"first":1,"count":42,"ratio":-5.0,"flag":true,"shade":-1,"name":"環","row":[1,2],"grid":[[1,2,3],[4,5,6]],"inner":{"value":7},"items":[{"value":1}],"precise":0.1}""",
            json);
    }

    [Fact]
    public void NumbersDoNotFollowTheMachinesCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 12.5 as 12,5, and a comma there would break the JSON.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Contains("\"ratio\":12.5,", RecordJson.ToJson(new Sample { ratio = 12.5f }));
            Assert.Equal(12.5f, RecordJson.FromJson<Sample>("""{"ratio":12.5}""")!.ratio);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion fails.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void ReadingBackGivesTheSameRecord()
    {
        // The values differ from Sample's defaults: a field dropped on the way would come back as
        // its default, such as 42 for count, and alter the second text. The null inner must also
        // replace the default object.
        var written = new Sample { count = -3, ratio = 0.3f, flag = false, shade = Shade.Light, name = null, grid = new int[0, 0], inner = null };

        var json = RecordJson.ToJson(written);

        // Sample has no value equality, so the records are compared through their JSON.
        Assert.Equal(json, RecordJson.ToJson(RecordJson.FromJson<Sample>(json)));
    }

    [Fact]
    public void ReadingMatchesByNameIgnoresUnknownMembersAndKeepsConstructorDefaultsForMissingOnes()
    {
        // Names are matched by case, so the later "Count" does not overwrite the 5.
        var read = RecordJson.FromJson<Sample>("""{"unknown":[1,{"x":2}],"flag":false,"count":5,"Count":6}""")!;

        Assert.Equal(5, read.count);
        Assert.False(read.flag);
        Assert.Equal(-5f, read.ratio);
        Assert.Equal(new[] { 1, 2 }, read.row);
        Assert.Equal(7, read.inner!.value);
    }

    [Fact]
    public void ARecordWithoutAParameterlessConstructorIsStillRead()
    {
        Assert.Equal(3, RecordJson.FromJson<NoDefaultConstructor>("""{"ver":3}""")!.ver);
    }

    [Fact]
    public void AWholeNumberWrittenWithAFractionReadsAsAnInteger()
    {
        Assert.Equal(60, RecordJson.FromJson<Sample>("""{"count":60.0}""")!.count);
    }

    [Fact]
    public void NonFiniteFloatsStayReadableJson()
    {
        var json = RecordJson.ToJson(new Sample { ratio = float.NaN, precise = double.NegativeInfinity });

        // Parse throws on a bare NaN or Infinity, so this line is itself a check that the text is
        // valid JSON.
        using var parsed = JsonDocument.Parse(json);
        var read = RecordJson.FromJson<Sample>(json)!;
        Assert.True(float.IsNaN(read.ratio));
        Assert.Equal(double.NegativeInfinity, read.precise);
    }

    [Fact]
    public void JsonNullIsANullRecord()
    {
        Assert.Null(RecordJson.FromJson<Sample>("null"));
    }

    /// <summary>
    /// Values are not coerced: 1.5 is not cut to 1, and 4294967296, which is 2 to the power 32,
    /// does not wrap to 0. The rows of a grid must be equally long. A root that is an array or a
    /// number fails, whereas a root of null gives a null record.
    /// </summary>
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
        Assert.ThrowsAny<JsonException>(() => RecordJson.FromJson<Sample>(json));
    }
}
