/*
 * Runs the update command against a content server of the test's own and checks its exit code, its
 * text and the files it saves. Run puts the "update" verb before the arguments and passes two
 * string writers, so output and errors are read apart. The bundle folder points the game's
 * download path at a temporary directory until Dispose.
 */
using Orvalis.Commands;
using Orvalis.Tests.Content;
using Orvalis.Tests.Content.Web;
using Orvalis.Utils;

namespace Orvalis.Tests.Commands;

public sealed class UpdateCommandTests : IDisposable
{
    private readonly BundleFolder bundles = new();
    private readonly ServedContent served = new();
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose()
    {
        served.Dispose();
        bundles.Dispose();
    }

    private int Run(params string[] args) => UpdateCommand.Run(["update", .. args], output, error);

    [Fact]
    public void AnUpdateTellsItsProgressAndHowManyBundlesCame()
    {
        var music = BundleKit.MusicBundle(1);
        served.Serve("w_musicid1", music);
        served.Serve("w_imageid1", BundleKit.ImageBundle(1));
        served.ServeDictionary(("w_musicid1", 2), ("w_imageid1", 2));
        // The address is static, so it starts from a known value; the last assertion shows that
        // --url did not stay in it.
        GamePath.abApiUrl = GamePath.DEFAULT_AB_API_URL;

        var code = Run("--url", served.Address.TrimEnd('/'));

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(0, code);
        Assert.Equal("update: 0 of 2 bundles, 0 B of 0 B", lines[0]);
        Assert.StartsWith("update: 2 of 2 bundles, ", lines[^2]);
        Assert.Equal($"update: 2 bundles downloaded, 0 failed, 0 refused from {served.Address}", lines[^1]);
        // A saved file is named by the served name, "_" and the dictionary's version: w_musicid1
        // at version 2 gives w_musicid1_2.
        Assert.Equal(music, File.ReadAllBytes(Path.Combine(bundles.Downloaded, "w_musicid1_2")));
        Assert.Equal(GamePath.DEFAULT_AB_API_URL, GamePath.abApiUrl);
    }

    [Fact]
    public void AServerThatIsNotReachedEndsWithExitCode1AndTheReason()
    {
        var code = Run("--url", served.Address, "--json");

        // Nothing is served here, so even a 404 answer counts as a server not reached.
        Assert.Equal(1, code);
        Assert.Contains("\"serverReached\": false", output.ToString());
        Assert.Contains("404 Not Found", output.ToString());
    }

    [Theory]
    [InlineData("--url", "http://content.example/test/")]
    [InlineData("--url")]
    [InlineData("--verbose")]
    public void ACommandLineItDoesNotTakeIsExitCode2(params string[] args)
    {
        Assert.Equal(2, Run(args));
        Assert.Empty(served.Requested);
        Assert.Contains(UpdateCommand.USAGE, error.ToString());
    }
}
