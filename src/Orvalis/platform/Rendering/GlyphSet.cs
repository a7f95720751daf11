using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Orvalis.Platform;

/// <summary>
/// Every character any text of the game has shown or will show. The texts written in the game's
/// code are noted before its first scene (<see cref="NoteLiteralsOf"/>), and labels add theirs as
/// they are set, from any thread; the host rebuilds its font atlas when <see cref="Version"/>
/// moves, so no text is ever drawn with a missing glyph.
/// </summary>
public static class GlyphSet
{
    private static readonly HashSet<int> codepoints = new();
    private static readonly object gate = new();
    private static volatile int version;

    static GlyphSet()
    {
        // Printable ASCII, the kana and the full-width forms are always there.
        AddRange(0x20, 0x7E);
        AddRange(0x3000, 0x30FF);
        AddRange(0xFF01, 0xFF5E);
        version = 1;
    }

    /// <summary>Moves on every time a character is added.</summary>
    public static int Version => version;

    public static void Note(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        lock (gate)
        {
            Add(text);
        }
    }

    /// <summary>Notes many texts at once, as a catalogue or an assembly brings them.</summary>
    public static void Note(IEnumerable<string?> texts)
    {
        lock (gate)
        {
            foreach (var text in texts)
            {
                if (!string.IsNullOrEmpty(text))
                {
                    Add(text);
                }
            }
        }
    }

    /// <summary>
    /// Notes every string written in <paramref name="assembly"/>'s code, its literals and its
    /// string constants: the fixed texts, the formats and the texts of both languages are known
    /// before any of them is set. An assembly with no file of its own (inside a single-file
    /// executable) notes nothing here; its texts are still noted as they are set.
    /// </summary>
    public static void NoteLiteralsOf(Assembly assembly)
    {
        if (assembly.Location.Length == 0)
        {
            return;
        }

        try
        {
            Note(LiteralsOf(assembly.Location));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            // Nothing is lost but time: every text is still noted as it is set.
            Debug.LogWarning($"The texts of {assembly.Location} could not be read ahead ({error.Message}); their glyphs are made as they are shown.");
        }
    }

    private static List<string> LiteralsOf(string path)
    {
        using var file = new PEReader(File.OpenRead(path));
        var metadata = file.GetMetadataReader();
        var texts = new List<string>();

        // The literals of the code: every operand of its string loads, heap entry by heap entry.
        if (metadata.GetHeapSize(HeapIndex.UserString) > 1)
        {
            for (var handle = MetadataTokens.UserStringHandle(1); !handle.IsNil; handle = metadata.GetNextHandle(handle))
            {
                texts.Add(metadata.GetUserString(handle));
            }
        }

        // A constant is copied into the code that uses it, but one no code of this assembly uses is only here.
        foreach (var field in metadata.FieldDefinitions)
        {
            var value = metadata.GetFieldDefinition(field).GetDefaultValue();
            if (!value.IsNil && metadata.GetConstant(value) is { TypeCode: ConstantTypeCode.String } constant)
            {
                var blob = metadata.GetBlobReader(constant.Value);
                texts.Add(blob.ReadUTF16(blob.Length));
            }
        }

        return texts;
    }

    /// <summary>Every character noted so far, in order, and the <see cref="Version"/> they make up.</summary>
    public static (int[] Codepoints, int Version) Snapshot()
    {
        lock (gate)
        {
            var all = codepoints.ToArray();
            Array.Sort(all);
            return (all, version);
        }
    }

    // Under the gate.
    private static void Add(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && codepoints.Add(rune.Value))
            {
                version++;
            }
        }
    }

    private static void AddRange(int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            codepoints.Add(c);
        }
    }
}
