using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Orvalis.Platform;

/// <summary>
/// One HTTP GET, sent through the one client of the process. Nothing but HTTPS leaves the machine
/// (plain HTTP only to a loopback address), the server's certificate is always validated, the body
/// is held whole in memory up to a limit, and a server that sends nothing for <see cref="Timeout"/>
/// is given up. A request that does not succeed never throws: <see cref="Result"/> and
/// <see cref="Error"/> say why; only a cancelled token ends <see cref="SendWebRequest"/> with an error.
/// </summary>
/// <remarks>
/// A certificate that the system does not trust is still accepted when its chain leads to the extra
/// root named by <see cref="CA_CERT_VARIABLE"/> (or set in <see cref="ExtraTrustedRoot"/>): an
/// author's own content server, and the tests' server, use a root of their own. Every other
/// certificate fault refuses the connection.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>A PEM or DER file of one more root certificate that a server's chain may lead to.</summary>
    public const string CA_CERT_VARIABLE = "ORVALIS_CA_CERT";

    /// <summary>How long a request may wait for the connection, the headers, or the next bytes of the body.</summary>
    public static readonly TimeSpan DEFAULT_TIMEOUT = TimeSpan.FromSeconds(30);

    private const int READ_BUFFER_BYTES = 81_920;

    private static readonly object trustGate = new();
    private static bool trustLoaded;
    private static X509Certificate2? extraTrustedRoot;
    private static readonly Lazy<HttpClient> client = new(CreateClient);

    private byte[]? data;
    private bool disposed;

    private WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>
    /// The extra root certificate a server's chain may lead to; read from the file that
    /// <see cref="CA_CERT_VARIABLE"/> names at the first request, unless set before.
    /// </summary>
    public static X509Certificate2? ExtraTrustedRoot
    {
        get
        {
            lock (trustGate)
            {
                if (!trustLoaded)
                {
                    extraTrustedRoot = LoadRootFromEnvironment();
                    trustLoaded = true;
                }

                return extraTrustedRoot;
            }
        }

        set
        {
            lock (trustGate)
            {
                extraTrustedRoot = value;
                trustLoaded = true;
            }
        }
    }

    public string Url { get; }

    /// <summary>The largest body taken; a larger one, announced or received, ends the request as a <see cref="WebRequestResult.DataProcessingError"/>.</summary>
    public long MaxBytes { get; set; } = long.MaxValue;

    public TimeSpan Timeout { get; set; } = DEFAULT_TIMEOUT;

    /// <summary>Told the body's length once the headers are in, when the server announced one. Called on a worker thread.</summary>
    public Action<long>? LengthAnnounced { get; set; }

    /// <summary>Told the size of each piece of the body as it arrives. Called on a worker thread.</summary>
    public Action<long>? BytesReceived { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request did not succeed, in words for the log; none when it did.</summary>
    public string? Error { get; private set; }

    /// <summary>The status of the answer; 0 when none came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body of a successful request.</summary>
    public byte[]? Data => disposed ? null : data;

    /// <summary>The body as UTF-8 text (a byte-order mark dropped).</summary>
    public string? Text => Data is { } bytes ? new UTF8Encoding(false).GetString(SkipBom(bytes)) : null;

    public static WebRequest Get(string url) => new(url);

    /// <summary>True for an address a request may go to: HTTPS, or plain HTTP to this machine's loopback.</summary>
    public static bool IsAllowedAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>Sends the request and waits for the whole answer; off the caller's thread, so awaiting it resumes where it was awaited.</summary>
    public async Task SendWebRequest(CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Result != WebRequestResult.InProgress)
        {
            throw new InvalidOperationException("A web request is sent once.");
        }

        if (!IsAllowedAddress(Url))
        {
            Fail(WebRequestResult.ConnectionError, $"{Url} is not an HTTPS address");
            return;
        }

        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(ct);
        watchdog.CancelAfter(Timeout);
        try
        {
            await Receive(watchdog).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, $"no answer from the server within {Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException error) when (error.InnerException is HttpIOException or IOException)
        {
            Fail(ResponseCode == 0 ? WebRequestResult.ConnectionError : WebRequestResult.DataProcessingError, Describe(error));
        }
        catch (HttpRequestException error)
        {
            Fail(WebRequestResult.ConnectionError, Describe(error));
        }
        catch (Exception error) when (error is IOException or SocketException)
        {
            Fail(ResponseCode == 0 ? WebRequestResult.ConnectionError : WebRequestResult.DataProcessingError, Describe(error));
        }
    }

    public void Dispose()
    {
        disposed = true;
        data = null;
    }

    private async Task Receive(CancellationTokenSource watchdog)
    {
        var token = watchdog.Token;
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        using var response = await client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        ResponseCode = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            Fail(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}".TrimEnd());
            return;
        }

        var announced = response.Content.Headers.ContentLength;
        if (announced is { } length)
        {
            if (length > MaxBytes)
            {
                Fail(WebRequestResult.DataProcessingError, $"the answer of {length} bytes is larger than the {MaxBytes} bytes allowed");
                return;
            }

            LengthAnnounced?.Invoke(length);
        }

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream(announced is { } size ? (int)Math.Min(size, int.MaxValue) : 0);
        var piece = new byte[READ_BUFFER_BYTES];
        while (true)
        {
            watchdog.CancelAfter(Timeout);
            var read = await body.ReadAsync(piece, token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (buffer.Length + read > MaxBytes)
            {
                Fail(WebRequestResult.DataProcessingError, $"the answer is larger than the {MaxBytes} bytes allowed");
                return;
            }

            buffer.Write(piece, 0, read);
            BytesReceived?.Invoke(read);
        }

        // The client checks the announced length itself; this holds should a server's framing not.
        if (announced is { } expected && buffer.Length != expected)
        {
            Fail(WebRequestResult.DataProcessingError, $"the answer ended after {buffer.Length} of the {expected} bytes announced");
            return;
        }

        data = buffer.ToArray();
        Result = WebRequestResult.Success;
    }

    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
        data = null;
    }

    private static string Describe(Exception error)
    {
        var text = new StringBuilder(error.Message);
        for (var inner = error.InnerException; inner is not null; inner = inner.InnerException)
        {
            text.Append(" (").Append(inner.Message).Append(')');
        }

        return text.ToString();
    }

    private static ReadOnlySpan<byte> SkipBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = DEFAULT_TIMEOUT,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServer },
        };

        // Each request keeps its own time-out, which also covers a body that stops arriving.
        var http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Orvalis", "1.0"));
        return http;
    }

    private static bool ValidateServer(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        // Only the chain may fail the system's check, and only when the extra root vouches for it; a
        // certificate for another name, or none at all, is refused whatever the root.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || ExtraTrustedRoot is not { } root)
        {
            return false;
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);

        // An author's root has no revocation service to ask.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        if (certificate is X509Certificate2 presented)
        {
            return custom.Build(presented);
        }

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }

    private static X509Certificate2? LoadRootFromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(CA_CERT_VARIABLE);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        try
        {
            return LoadCertificate(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Debug.LogError($"The certificate {path} named by {CA_CERT_VARIABLE} cannot be read; only the system's roots are trusted. {error.Message}");
            return null;
        }
    }

    /// <summary>One certificate from a PEM or DER file.</summary>
    public static X509Certificate2 LoadCertificate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var text = Encoding.ASCII.GetString(bytes);
        return text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
            ? X509Certificate2.CreateFromPem(text)
            : X509CertificateLoader.LoadCertificate(bytes);
    }
}
