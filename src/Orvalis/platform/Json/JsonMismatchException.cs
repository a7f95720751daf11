using System.Text.Json;

namespace Orvalis.Platform;

/// <summary>
/// A JSON value that does not fit the member it is read into. The message says where, as the
/// path to the member and the place inside its value: "$.grid[1][0]: expected an integer, found String."
/// </summary>
public sealed class JsonMismatchException : JsonException
{
    private readonly string detail;
    private readonly string within;

    public JsonMismatchException(string detail)
        : this(detail, "")
    {
    }

    private JsonMismatchException(string detail, string within)
        : base(detail)
    {
        this.detail = detail;
        this.within = within;
    }

    // The serializer fills in the path to the member once the fault has left the converter.
    public override string Message => $"{Path ?? "$"}{within}: {detail}";

    /// <summary>A value of another kind than <paramref name="expected"/> ("an integer") where the reader stands.</summary>
    public static JsonMismatchException Expected(string expected, JsonTokenType found) => new($"expected {expected}, found {KindOf(found)}.");

    /// <summary>The same fault, found at <paramref name="place"/> ("[2]") inside the value it was found in so far.</summary>
    public JsonMismatchException At(string place) => new(detail, place + within);

    private static string KindOf(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => nameof(JsonValueKind.Object),
        JsonTokenType.StartArray => nameof(JsonValueKind.Array),
        _ => token.ToString(),
    };
}
