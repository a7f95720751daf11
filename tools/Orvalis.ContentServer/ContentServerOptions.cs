using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;

namespace Orvalis.ContentServer;

/// <summary>What a content server serves, where, and under which certificate.</summary>
/// <param name="Root">The content folder: bundle files and the version dictionaries, each served under its own name.</param>
/// <param name="Urls">HTTPS addresses to listen on ("https://127.0.0.1:5001"); port 0 takes a free port.</param>
public sealed record ContentServerOptions(string Root, IReadOnlyList<string> Urls, X509Certificate2 Certificate)
{
    /// <summary>Writes one line per request; none keeps the server quiet.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Files whose answer announces the whole length but closes the connection after this many
    /// bytes: a connection cut mid-download, on purpose, for tests.
    /// </summary>
    public ConcurrentDictionary<string, long> CutAfter { get; } = new(StringComparer.Ordinal);

    /// <summary>Files whose answer sends this many bytes and then nothing more, holding the connection open: a stalled server, for tests.</summary>
    public ConcurrentDictionary<string, long> StallAfter { get; } = new(StringComparer.Ordinal);
}
