namespace Orvalis.Platform;

/// <summary>Loads scenes by name. A load asked for during a frame happens at that frame's end.</summary>
public static class SceneManager
{
    public static string ActiveSceneName => Engine.Current.ActiveSceneName;

    public static void Register(string name, Action build) => Engine.Current.RegisterScene(name, build);

    public static void LoadScene(string name) => Engine.Current.RequestScene(name);
}
