using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>Stands in for the title's help, credits and tips until they are built.</summary>
public static class TitleExtras
{
    public static object? Help(Transform root, List<GameObject> texts) => null;

    public static object? Credits(Transform root, List<GameObject> texts) => null;

    public static object? Tips(Transform root) => null;
}
