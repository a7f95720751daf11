/*
 * Sends requests to a ServedContent instance and checks both ends: which servers, addresses and
 * body sizes the client accepts, and which methods and names the server refuses. Most tests serve
 * a file, call Send and inspect the finished request. Those on WebUtilities go through a
 * TestEngine instead, because they also check what is logged. The address rule is tested as a
 * plain function, without a server.
 */
using Orvalis.AssetBundleManagement.Web;
using Orvalis.Platform;

namespace Orvalis.Tests.Content.Web;

/// <summary>The engine layer's GET and the content server's answers, over real TLS on loopback.</summary>
public sealed class WebRequestTests
{
    /// <summary>
    /// Blocks until the request ends, for at most 30 seconds. A refused or failed transfer is still
    /// returned, so the caller checks Result; the caller also disposes the request.
    /// </summary>
    private static WebRequest Send(string url, long maxBytes = long.MaxValue)
    {
        var request = WebRequest.Get(url);
        request.MaxBytes = maxBytes;
        Assert.True(request.SendWebRequest(TestContext.Current.CancellationToken).Wait(TimeSpan.FromSeconds(30)), "The request did not end.");
        return request;
    }

    /// <summary>
    /// After the passing row, each row breaks one condition: first the root is not trusted, then
    /// the certificate is not made for the loopback address. Either one alone must end in a
    /// connection error.
    /// </summary>
    public static TheoryData<bool, bool, WebRequestResult> Trust => new()
    {
        { true, true, WebRequestResult.Success },
        { false, true, WebRequestResult.ConnectionError },
        { true, false, WebRequestResult.ConnectionError },
    };

    [Theory]
    [MemberData(nameof(Trust))]
    public void AServerIsTakenOnlyWhenItsChainLeadsToATrustedRootAndItsNameMatches(bool trusted, bool forLoopback, WebRequestResult expected)
    {
        using var served = new ServedContent(TestCertificate.Create("content.example", forLoopback), trusted);
        served.Serve("w_abdict", "{}"u8.ToArray());

        using var request = Send(served.Address + "w_abdict");

        Assert.Equal(expected, request.Result);
    }

    [Theory]
    [InlineData(WebRequestResult.Success, 200)]
    [InlineData(WebRequestResult.DataProcessingError, 199)]
    public void ABodyOverTheLimitIsRefused(WebRequestResult expected, long maxBytes)
    {
        // The limit is inclusive: a body of 200 bytes passes with a limit of 200 and fails with
        // 199, and then no partial data is handed out.
        using var served = new ServedContent();
        var bytes = new byte[200];
        Random.Shared.NextBytes(bytes);
        served.Serve("w_musicid1", bytes);

        using var request = Send(served.Address + "w_musicid1", maxBytes);

        Assert.Equal(expected, request.Result);
        Assert.Equal(expected == WebRequestResult.Success ? bytes : null, request.Data);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("HEAD")]
    public void TheServerAnswersNothingButGet(string method)
    {
        using var served = new ServedContent();
        served.Serve("w_musicid1", [1, 2, 3]);
        var thumbprint = served.Certificate.Thumbprint;
        // The callback replaces the platform's own chain check, and accepts just the certificate
        // whose thumbprint matches the server's.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.Thumbprint == thumbprint };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };

        using var response = client.Send(new HttpRequestMessage(new HttpMethod(method), served.Address + "w_musicid1"), TestContext.Current.CancellationToken);

        Assert.Equal(System.Net.HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // The status alone would not show that DELETE had no effect, so the file must still be
        // there.
        Assert.True(File.Exists(Path.Combine(served.Folder, "w_musicid1")));
    }

    /// <summary>
    /// The separators are percent-encoded (%2F is a slash, %5C a backslash) because .NET's Uri
    /// folds plain ../ segments away before a request is sent.
    /// </summary>
    [Theory]
    [InlineData("..%2Fserved%2Fw_musicid1", 400)]
    [InlineData("..%5Cw_musicid1", 400)]
    [InlineData("x%2F..%2F..%2Fetc%2Fpasswd", 400)]
    [InlineData("w_musicid2", 404)]
    [InlineData("", 404)]
    [InlineData("w_musicid1", 200)]
    public void ANameWithASeparatorOrDotsIsRefusedAndAMissingOneIs404(string name, int status)
    {
        using var served = new ServedContent();
        served.Serve("w_musicid1", [1, 2, 3]);
        // A second file of the same name in Root gives an escaping name something to find, so 400
        // shows that the name was refused, not that the file was absent.
        File.WriteAllBytes(Path.Combine(served.Root, "w_musicid1"), [9]);

        using var request = Send(served.Address + name);

        Assert.Equal(status, request.ResponseCode);
    }

    [Fact]
    public void AnErrorStatusGivesNoneAfterOneLogLine()
    {
        using var served = new ServedContent();
        using var test = new TestEngine();

        var body = test.Finish(WebUtilities.ByteFromWebRequest(served.Address + "w_musicid404"));

        Assert.Null(body);
        // The whole log is compared, so a second line of any level would fail the test too.
        Assert.Equal(["HTTP/1.1 404 Not Found"], test.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void ADictionaryOverAMegabyteIsRefused()
    {
        using var served = new ServedContent();
        using var test = new TestEngine();
        served.Serve("w_abdict", new byte[AssetBundleManagement.ABDictJson.DICTIONARY_MAX_BYTES + 1]);

        Assert.Null(test.Finish(WebUtilities.JsonFromWebRequest<AssetBundleManagement.ABInfoWrapList>(served.Address + "w_abdict")));
        // A body of zero bytes is not valid JSON either, so the null result alone proves little;
        // the log line shows that the size limit stopped it.
        Assert.Single(test.Log.Messages(LogLevel.Error), line => line.Contains("larger than", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "https://content.example/test/")]
    [InlineData(true, "http://127.0.0.1:5001/")]
    [InlineData(true, "http://[::1]:5001/")]
    [InlineData(true, "http://localhost:5001/")]
    [InlineData(false, "http://content.example/test/")]
    [InlineData(false, "http://127.0.0.1.content.example/")]
    [InlineData(false, "ftp://127.0.0.1/")]
    [InlineData(false, "/test/")]
    public void OnlyHttpsLeavesTheMachine(bool allowed, string url)
    {
        Assert.Equal(allowed, WebRequest.IsAllowedAddress(url));
    }
}
