namespace Orvalis.Commands;

/// <summary>The arguments of a command whose only option is <c>--json</c>.</summary>
public static class JsonFlag
{
    /// <summary>
    /// Reads the arguments after the command's name; null when they are good (with
    /// <paramref name="json"/> set), else the usage exit code, the refusal written to <paramref name="error"/>.
    /// </summary>
    public static int? Read(IReadOnlyList<string> args, string command, string usage, TextWriter error, out bool json)
    {
        json = false;
        foreach (var arg in args.Skip(1))
        {
            if (arg == "--json")
            {
                json = true;
                continue;
            }

            error.WriteLine($"{command}: unknown argument {arg}");
            error.WriteLine(usage);
            return 2;
        }

        return null;
    }
}
