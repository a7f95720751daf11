using System.Text;
using System.Text.Json;
using Orvalis.Platform;

namespace Orvalis.Commands;

/// <summary>How every command's <c>--json</c> answer is written: indented for a reader, text in any language as it is, a new line at the end.</summary>
public static class CommandJson
{
    public static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = CompactJson.WriterOptions.Encoder }))
        {
            write(json);
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + Environment.NewLine;
    }
}
