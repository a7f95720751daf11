/*
 * Runs a Kestrel server that answers GET requests with files lying directly in one folder, and
 * keeps counts of what it was asked. StartAsync is the way in, since the constructor is private:
 * it checks the folder, has Listen bind each address, and fills Addresses last. A request passes
 * through Serve, which counts it and logs its outcome, to Answer, which chooses the status and
 * sends the body. Requests run concurrently, so the state they share is changed only through
 * Interlocked calls and a concurrent queue.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvalis.ContentServer;

/// <summary>
/// Serves a content folder over HTTPS as plain static files: GET of a name gives that file of the
/// folder. A name with a path separator or ".." is refused (400), a name the folder lacks is 404,
/// and every method but GET is 405. Nothing outside the folder is ever read.
/// </summary>
public sealed class ContentHost : IAsyncDisposable
{
    public const string CONTENT_TYPE = "application/octet-stream";

    private readonly WebApplication app;
    private readonly ConcurrentQueue<string> requested = new();
    /// <summary>
    /// Requests now inside Answer. Serve lowers it in a finally block, so one that throws does not
    /// stay counted.
    /// </summary>
    private int atOnce;
    private int mostAtOnce;

    private ContentHost(WebApplication app, ContentServerOptions options)
    {
        this.app = app;
        Options = options;
    }

    /// <summary>
    /// The CutAfter and StallAfter tables in here are looked up on each answer, so entries added
    /// while the server runs affect later requests.
    /// </summary>
    public ContentServerOptions Options { get; }

    /// <summary>The addresses the server listens on, with the ports it was given.</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    /// <summary>Cancelled when the host is asked to stop, by SIGTERM for one.</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>The most requests that were being answered at one time.</summary>
    public int MostAtOnce => Volatile.Read(ref mostAtOnce);

    /// <summary>The names asked for with GET, in order, refused ones included.</summary>
    public IReadOnlyList<string> Requested => requested.ToArray();

    public static async Task<ContentHost> StartAsync(ContentServerOptions options, CancellationToken ct = default)
    {
        var root = Path.GetFullPath(options.Root);
        // Checked before anything is built, so a missing folder fails without a port having been
        // taken.
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"The content folder {root} does not exist.");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            foreach (var url in options.Urls)
            {
                Listen(kestrel, url, options);
            }
        });

        var app = builder.Build();
        var server = new ContentHost(app, options);
        // The one handler for every path; there is no routing, so Serve and Answer decide
        // everything themselves.
        app.Run(context => server.Serve(context, root));
        await app.StartAsync(ct);
        // Read only after the start, because port 0 becomes a real port number when the socket is
        // bound.
        server.Addresses = app.Services.GetService(typeof(IServer)) is IServer running
            && running.Features.Get<IServerAddressesFeature>() is { } bound
            ? bound.Addresses.ToArray()
            : [];
        return server;
    }

    /// <summary>True for a name that can only mean a file directly in the content folder.</summary>
    public static bool IsServableName(string name) =>
        name.Length > 0
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        // Kestrel leaves an encoded slash encoded in the path.
        && !name.Contains("%2F", StringComparison.OrdinalIgnoreCase)
        && !name.Contains("%5C", StringComparison.OrdinalIgnoreCase);

    public async ValueTask DisposeAsync()
    {
        // Stopping first gives running requests a chance to finish before the services they use
        // are disposed.
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private static void Listen(Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions kestrel, string url, ContentServerOptions options)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException($"\"{url}\" is not an HTTPS address to listen on.", nameof(options));
        }

        void Https(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions listen) => listen.UseHttps(options.Certificate);
        var host = uri.Host.Trim('[', ']');
        if (host == "localhost")
        {
            kestrel.ListenLocalhost(uri.Port, Https);
        }
        else if (host is "*" or "+" or "0.0.0.0")
        {
            kestrel.ListenAnyIP(uri.Port, Https);
        }
        else if (IPAddress.TryParse(host, out var address))
        {
            kestrel.Listen(address, uri.Port, Https);
        }
        else
        {
            throw new ArgumentException($"\"{uri.Host}\" is not an address this machine can listen on.", nameof(options));
        }
    }

    private async Task Serve(HttpContext context, string root)
    {
        var request = context.Request;
        var response = context.Response;
        var name = (request.Path.Value ?? "").TrimStart('/');
        var now = Interlocked.Increment(ref atOnce);
        // Raises the maximum without a lock. With now 3 and most 2, the exchange stores 3 only if
        // the field still holds 2; if another request has meanwhile stored 4, it changes nothing,
        // the reread gives 4 and the loop ends.
        for (var most = Volatile.Read(ref mostAtOnce); now > most; most = Volatile.Read(ref mostAtOnce))
        {
            Interlocked.CompareExchange(ref mostAtOnce, now, most);
        }

        int status;
        try
        {
            status = await Answer(context, root, name);
        }
        finally
        {
            Interlocked.Decrement(ref atOnce);
        }

        Options.Log?.Invoke($"{request.Method} /{name} {status}");
        // Once a body has been sent the headers are gone and setting the status would throw.
        // Refusals have sent nothing yet, so they get their status here.
        if (!response.HasStarted)
        {
            response.StatusCode = status;
        }
    }

    private async Task<int> Answer(HttpContext context, string root, string name)
    {
        var response = context.Response;
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            response.Headers.Allow = "GET";
            return StatusCodes.Status405MethodNotAllowed;
        }

        // Queued after the method check but before the name checks, so a HEAD or POST leaves no
        // entry while an empty or refused name does.
        requested.Enqueue(name);
        if (name.Length == 0)
        {
            return StatusCodes.Status404NotFound;
        }

        if (!IsServableName(name))
        {
            return StatusCodes.Status400BadRequest;
        }

        var path = Path.Combine(root, name);
        if (!File.Exists(path) || !string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), root, StringComparison.Ordinal))
        {
            return StatusCodes.Status404NotFound;
        }

        var length = new FileInfo(path).Length;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = CONTENT_TYPE;
        // Announces the full size even when a part follows: a 1000-byte file cut after 300 still
        // promises 1000, which is how the client can tell that the answer is incomplete.
        response.ContentLength = length;
        // Tested before StallAfter, so a name in both tables is cut.
        if (Options.CutAfter.TryGetValue(name, out var cut))
        {
            await SendPart(context, path, cut);
            context.Abort();
            return StatusCodes.Status200OK;
        }

        if (Options.StallAfter.TryGetValue(name, out var stall))
        {
            await SendPart(context, path, stall);
            try
            {
                // Has no time limit: it ends only when the request is aborted, and until then the
                // request counts in atOnce.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client gave up, as it should.
            }

            // The 200 went out with the first bytes; this value now serves only the log line.
            return StatusCodes.Status200OK;
        }

        await response.SendFileAsync(path, context.RequestAborted);
        return StatusCodes.Status200OK;
    }

    private static async Task SendPart(HttpContext context, string path, long count)
    {
        var bytes = await File.ReadAllBytesAsync(path, context.RequestAborted);
        // A count past the end sends the whole file and a negative one sends nothing: for 200
        // bytes, 500 becomes 200 and -1 becomes 0.
        var part = (int)Math.Clamp(count, 0, bytes.Length);
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, part), context.RequestAborted);
        // Pushes the headers and the part out now, since the caller next aborts or waits and would
        // otherwise leave them in a buffer. With a count of 0 this still sends the headers.
        await context.Response.Body.FlushAsync(context.RequestAborted);
    }
}
