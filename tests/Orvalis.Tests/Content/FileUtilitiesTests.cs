/*
 * Checks how text, JSON and bundle bytes are saved to and loaded from disk. Each test works under
 * a temp root named by a new GUID, so runs cannot meet each other's files, and the root is not
 * created in advance, which lets a test see whether the code made it. Operations go to the
 * TestEngine, through Finish for a result or Fault for an expected exception, and its captured log
 * is then compared with the exact lines expected.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.Platform;

namespace Orvalis.Tests.Content;

public sealed class FileUtilitiesTests : IDisposable
{
    private readonly TestEngine test = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvalis-files-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        test.Dispose();
        // Some tests leave the root uncreated, and Directory.Delete throws on a missing folder.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private string Folder => root + "/a/b";

    /// <summary>
    /// Read afresh on each use and covering the whole test so far, so a later assertion must list
    /// the earlier lines again.
    /// </summary>
    private string[] Infos => [.. test.Log.Messages(LogLevel.Info)];

    [Fact]
    public void LoadingAMissingFileCreatesItEmptyAndTheNextLoadReadsTheEmptyText()
    {
        var sp = Folder + "/abdict";

        Assert.Null(test.Finish(FileUtilities.LoadJson<ABInfoWrapList>("abdict", Folder, ABDictJson.DICTIONARY_MAX_BYTES)));
        Assert.Equal([$"abdictを作成しました：{sp}"], Infos);
        // FileInfo.Length throws for a missing file, so this proves both that the file exists and
        // that it holds nothing.
        Assert.Equal(0, new FileInfo(sp).Length);

        Assert.Null(test.Finish(FileUtilities.LoadJson<ABInfoWrapList>("abdict", Folder, ABDictJson.DICTIONARY_MAX_BYTES)));
        Assert.Equal([$"abdictを作成しました：{sp}", $"jsonデータ abdictをロード：{sp}", $"abdictをロードしました：{sp}", ""], Infos);
    }

    [Fact]
    public void ARecordIsWrittenAsCompactJsonIntoAFolderMadeForItAndReadBack()
    {
        var sp = Folder + "/abdict";
        var record = new ABInfoWrapList([new ABInfoL("a_musicid12", new ABInfo(3))]);
        const string JSON = "{\"abinfoL\":[{\"name\":\"a_musicid12\",\"abinfo\":{\"ver\":3}}]}";

        test.Finish(FileUtilities.WriteJson("abdict", record, Folder));

        // Comparing bytes rather than text also catches a byte order mark or stray whitespace.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(JSON), File.ReadAllBytes(sp));
        Assert.Equal([record.ToString()!, "json = " + JSON, $"abdictがjsonで保存されました：{sp}"], Infos);
        var back = test.Finish(FileUtilities.LoadJson<ABInfoWrapList>("abdict", Folder, ABDictJson.DICTIONARY_MAX_BYTES))!;
        Assert.Equal(("a_musicid12", 3), (back.abinfoL[0].name, back.abinfoL[0].abinfo.ver));
    }

    [Fact]
    public void ABundleIsSavedUnderItsNameAndVersionAndLogged()
    {
        test.Finish(ABFileUtilities.WriteByteData("a_musicid12", 0, [1, 2, 3], Folder));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Folder + "/a_musicid12_0"));
        Assert.Equal([$"a_musicid12_0がbyte[]で保存されました：{Folder}/a_musicid12_0"], Infos);
        // The listing shows that no temporary or unversioned file stays beside the bundle.
        Assert.Equal(["a_musicid12_0"], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void ANameThatIsNotAPlainFileNameIsNeverWritten(string name)
    {
        Assert.IsType<ArgumentException>(test.Fault(FileUtilities.WriteByteData(name, [1], Folder)));
        // Checks the root, not just Folder: the name has to be refused before any directory is
        // made.
        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void AFolderThatCannotBeListedIsLoggedAndGivesNone()
    {
        Assert.Null(FileUtilities.GetFiles(Folder));
        Assert.Single(test.Log.Messages(LogLevel.Error), line => line.StartsWith("Error: ", StringComparison.Ordinal));
    }
}
