namespace Orvalis.Platform;

/// <summary>
/// A template of scene objects, authored in code. <see cref="GameObject.Instantiate"/> builds a
/// fresh copy; the copy's components wake only once the whole copy is built.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, GameObject> build;

    public Prefab(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject Build(Transform? parent) => build(parent);
}
