using System.Text;
using System.Text.Json;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.Tests.Data;

/// <summary>
/// A fresh persistent data folder for one test: the save service starts again inside it, and
/// the folder goes away afterwards.
/// </summary>
public sealed class SaveFolder : IDisposable
{
    private readonly string previousDataPath = Application.PersistentDataPath;
    private bool modeChanged;

    public SaveFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvalis-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Application.PersistentDataPath = Root;
        SaveManager.Reset();
    }

    public string Root { get; }

    public string Keepbox => Path.Combine(Root, SaveStore.FOLDER_NAME);

    public string GradeFile => Path.Combine(Keepbox, SaveManager.GRADE_ROOT + SaveStore.FILE_EXTENSION);

    public string SettingFile => Path.Combine(Keepbox, SaveManager.SETTING_ROOT + SaveStore.FILE_EXTENSION);

    /// <summary>The file's bytes as text, a byte-order mark included, so a comparison is byte for byte.</summary>
    public static string Bytes(string path) => Encoding.UTF8.GetString(File.ReadAllBytes(path));

    /// <summary>A golden file of the test output's Fixtures/Data folder, byte for byte.</summary>
    public static string Golden(string name) => Bytes(FixturePath(name));

    /// <summary>The member names of a save file, in file order.</summary>
    public static string[] Keys(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(path));
        return json.RootElement.EnumerateObject().Select(m => m.Name).ToArray();
    }

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Data", name);

    /// <summary>Puts a file into the save folder as an earlier run would have left it.</summary>
    public void Place(string path, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(content));
    }

    /// <summary>
    /// Makes the save folder, with what was placed in it, one that can be read but not written. Run
    /// as root, where the mode alone stops no write, the store refuses writes into it as the system
    /// would for anyone else.
    /// </summary>
    public void MakeReadOnly()
    {
        Directory.CreateDirectory(Keepbox);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Keepbox, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            modeChanged = true;
        }

        if (CanWrite(Keepbox))
        {
            SaveManager.NewStore = location => new SaveStore(location, SaveManager.LimitOf, SaveJson.Default.Options) { BeforeWrite = RefuseInKeepbox };
        }
    }

    public void Dispose()
    {
        if (modeChanged && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Keepbox, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        SaveManager.Reset();
        Application.PersistentDataPath = previousDataPath;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void RefuseInKeepbox(string path)
    {
        if (Path.GetDirectoryName(path) == Keepbox)
        {
            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        }
    }
}
