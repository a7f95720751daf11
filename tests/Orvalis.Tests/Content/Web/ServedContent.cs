using System.Security.Cryptography.X509Certificates;
using Orvalis.AssetBundleManagement;
using Orvalis.ContentServer;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Tests.Content.Web;

/// <summary>
/// A real content server on 127.0.0.1 serving a folder of the test's own, over HTTPS with a
/// certificate made for the test, which the game's requests trust for the test's length; the
/// game's server address points at it meanwhile.
/// </summary>
internal sealed class ServedContent : IDisposable
{
    // Starting and stopping a server is bounded too: a test that cannot reach its server fails, it does not hang.
    private static readonly TimeSpan START_STOP_LIMIT = TimeSpan.FromSeconds(30);

    private readonly string previousUrl = GamePath.abApiUrl;
    private readonly X509Certificate2? previousRoot = WebRequest.ExtraTrustedRoot;
    private readonly ContentHost server;

    /// <param name="trust">Whether the game's requests trust the server's root.</param>
    public ServedContent(X509Certificate2? certificate = null, bool trust = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "orvalis-served-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Root, "served");
        Directory.CreateDirectory(Folder);
        Certificate = certificate ?? TestCertificate.Create();
        WebRequest.ExtraTrustedRoot = trust ? WebRequest.LoadCertificate(TestCertificate.ExportPem(Certificate, Root)) : null;

        var options = new ContentServerOptions(Folder, ["https://127.0.0.1:0"], Certificate);
        var start = Task.Run(() => ContentHost.StartAsync(options));
        Assert.True(start.Wait(START_STOP_LIMIT), "The content server did not start.");
        server = start.Result;
        Address = GamePath.WithTrailingSlash(server.Addresses.Single());
        GamePath.abApiUrl = Address;
    }

    public string Root { get; }

    /// <summary>The folder served.</summary>
    public string Folder { get; }

    public X509Certificate2 Certificate { get; }

    /// <summary>The server's base address, ending with "/".</summary>
    public string Address { get; }

    public ContentServerOptions Options => server.Options;

    public int MostAtOnce => server.MostAtOnce;

    /// <summary>The names asked for, the dictionary's included.</summary>
    public IReadOnlyList<string> Requested => server.Requested;

    public IEnumerable<string> BundlesRequested => Requested.Where(n => !n.EndsWith(GamePath.abdict, StringComparison.Ordinal));

    public void Serve(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Folder, name), bytes);

    /// <summary>The server's dictionary for the running platform, entries in the order given.</summary>
    public void ServeDictionary(params (string Name, int Ver)[] entries) =>
        ServeDictionaryText(CompactJson.ToJson(new ABInfoWrapList([.. entries.Select(e => new ABInfoL(e.Name, new ABInfo(e.Ver)))]), ContentJson.Default.ABInfoWrapList));

    public void ServeDictionaryText(string json) => Serve(GamePath.GetABDictNameThisPlatform(), System.Text.Encoding.UTF8.GetBytes(json));

    public void Dispose()
    {
        GamePath.abApiUrl = previousUrl;
        WebRequest.ExtraTrustedRoot = previousRoot;
        Task.Run(() => server.DisposeAsync().AsTask()).Wait(START_STOP_LIMIT);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
