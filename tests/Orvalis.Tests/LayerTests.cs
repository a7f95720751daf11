using System.Text.RegularExpressions;
using Mono.Cecil;

namespace Orvalis.Tests;

/// <summary>
/// The game's folders are layers: a folder uses only the folders at or below its own level. The
/// check reads what the built game really references (its types, members and method bodies), so a
/// slip fails here, not in a review.
/// </summary>
public sealed partial class LayerTests
{
    // From the bottom: the engine; the enumerations every side shares; the play logic; the player's
    // data; the content bundles, which reach the catalogue's records; the views and services; the
    // scenes, the tools and the game's start, which put them together.
    private static readonly Dictionary<string, int> levels = new(StringComparer.Ordinal)
    {
        ["platform"] = 0,
        ["shared"] = 1,
        ["core"] = 2,
        ["data"] = 3,
        ["content"] = 4,
        ["presentation"] = 5,
        ["select"] = 5,
        ["title"] = 5,
        ["services"] = 5,
        ["localization"] = 5,
        ["scenes"] = 6,
        ["commands"] = 6,
        [ROOT] = 6,
    };

    private const string ROOT = "(root)";

    [Fact]
    public void NoFolderUsesAFolderAboveIt()
    {
        var found = Violations();

        Assert.True(found.Count == 0, "References against the layers:\n" + string.Join("\n", found));
    }

    [Fact]
    public void OnlyTheExecutableKnowsTheWindowLibrary()
    {
        using var module = ModuleDefinition.ReadModule(typeof(Orvalis.Platform.Engine).Assembly.Location);

        Assert.DoesNotContain(module.AssemblyReferences, a => a.Name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>"core/GameUpdater -> presentation/NotesView" for each pair of types whose reference goes up.</summary>
    public static IReadOnlyList<string> Violations()
    {
        var folders = TypeFolders();
        using var module = ModuleDefinition.ReadModule(typeof(Orvalis.Platform.Engine).Assembly.Location);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in module.Types)
        {
            if (!folders.TryGetValue(type.FullName, out var from))
            {
                continue;
            }

            foreach (var used in References(type))
            {
                if (used.Module == module && folders.TryGetValue(Outermost(used).FullName, out var to) && levels[to] > levels[from])
                {
                    found.Add($"{from}/{type.Name} -> {to}/{Outermost(used).Name}");
                }
            }
        }

        return [.. found];
    }

    // Each type declared at the top of a source file of the game, by its metadata name, with the
    // folder it is in: the file's first folder under src/Orvalis.
    private static Dictionary<string, string> TypeFolders()
    {
        var source = RepoFiles.Path("src", "Orvalis");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file).Split(Path.DirectorySeparatorChar);
            if (relative[0] is "bin" or "obj")
            {
                continue;
            }

            var folder = relative.Length == 1 ? ROOT : relative[0];
            Assert.True(levels.ContainsKey(folder), $"the folder {folder} has no level");
            var text = File.ReadAllText(file);
            var ns = NamespacePattern().Match(text) is { Success: true } m ? m.Groups[1].Value + "." : "";
            foreach (Match declared in DeclarationPattern().Matches(text))
            {
                var arity = declared.Groups[2].Success ? "`" + (declared.Groups[2].Value.Count(c => c == ',') + 1) : "";
                map[ns + declared.Groups[1].Value + arity] = folder;
            }
        }

        return map;
    }

    private static TypeReference Outermost(TypeReference type)
    {
        while (type.DeclaringType is { } outer)
        {
            type = outer;
        }

        return type;
    }

    // Everything a type's definition and code name: bases, members' types, attributes, locals and
    // every type, method and field its instructions touch, with their generic arguments.
    private static IEnumerable<TypeReference> References(TypeDefinition type)
    {
        var seen = new List<TypeReference>();
        void Add(TypeReference? t)
        {
            switch (t)
            {
                case null:
                    return;
                case GenericInstanceType generic:
                    Add(generic.ElementType);
                    foreach (var argument in generic.GenericArguments)
                    {
                        Add(argument);
                    }

                    return;
                case GenericParameter:
                    return;
                default:
                    // An array, a reference or a pointer names the type it is made of.
                    if (t.GetElementType() is var element && element != t)
                    {
                        Add(element);
                    }
                    else
                    {
                        seen.Add(t);
                    }

                    return;
            }
        }

        void AddMethod(MethodReference method)
        {
            Add(method.DeclaringType);
            Add(method.ReturnType);
            foreach (var parameter in method.Parameters)
            {
                Add(parameter.ParameterType);
            }

            if (method is GenericInstanceMethod generic)
            {
                foreach (var argument in generic.GenericArguments)
                {
                    Add(argument);
                }
            }
        }

        void AddAttributes(ICustomAttributeProvider provider)
        {
            foreach (var attribute in provider.CustomAttributes)
            {
                Add(attribute.AttributeType);
            }
        }

        void Walk(TypeDefinition t)
        {
            Add(t.BaseType);
            AddAttributes(t);
            foreach (var implemented in t.Interfaces)
            {
                Add(implemented.InterfaceType);
            }

            foreach (var field in t.Fields)
            {
                Add(field.FieldType);
                AddAttributes(field);
            }

            foreach (var property in t.Properties)
            {
                Add(property.PropertyType);
            }

            foreach (var @event in t.Events)
            {
                Add(@event.EventType);
            }

            foreach (var method in t.Methods)
            {
                AddMethod(method);
                AddAttributes(method);
                if (!method.HasBody)
                {
                    continue;
                }

                foreach (var local in method.Body.Variables)
                {
                    Add(local.VariableType);
                }

                foreach (var instruction in method.Body.Instructions)
                {
                    switch (instruction.Operand)
                    {
                        case TypeReference operand:
                            Add(operand);
                            break;
                        case MethodReference operand:
                            AddMethod(operand);
                            break;
                        case FieldReference operand:
                            Add(operand.DeclaringType);
                            Add(operand.FieldType);
                            break;
                    }
                }
            }

            foreach (var nested in t.NestedTypes)
            {
                Walk(nested);
            }
        }

        Walk(type);
        return seen;
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespacePattern();

    // A type at the top of a file-scoped namespace starts its line.
    [GeneratedRegex(@"^(?:(?:public|internal|sealed|static|abstract|partial|readonly|ref|file)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)\s*(<[^>]*>)?", RegexOptions.Multiline)]
    private static partial Regex DeclarationPattern();
}
