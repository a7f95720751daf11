namespace Orvalis.ContentBuilder;

/// <summary>A music recipe that cannot be played as written; the message leads with the JSON path of the fault.</summary>
public sealed class RecipeException : Exception
{
    public RecipeException(string path, string problem, Exception? inner = null)
        : base($"{path}: {problem}", inner)
    {
        JsonPath = path;
        Problem = problem;
    }

    /// <summary>Where in the recipe, as "$.sections[2].tempo".</summary>
    public string JsonPath { get; }

    public string Problem { get; }
}
