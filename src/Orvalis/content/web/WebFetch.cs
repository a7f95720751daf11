using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement.Web;

/// <summary>The limits of one request the downloader makes, who hears of its bytes, and whether it succeeded.</summary>
internal sealed class WebFetch
{
    public WebFetch(long maxBytes)
    {
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }

    public TimeSpan Timeout { get; init; } = DownloadAsset.RequestTimeout;

    /// <summary>Called on a worker thread.</summary>
    public Action<long>? LengthAnnounced { get; init; }

    /// <summary>Called on a worker thread.</summary>
    public Action<long>? BytesReceived { get; init; }

    /// <summary>True once the request has succeeded.</summary>
    public bool Succeeded { get; set; }

    public WebRequest Create(string url)
    {
        var request = WebRequest.Get(url);
        request.MaxBytes = MaxBytes;
        request.Timeout = Timeout;
        request.LengthAnnounced = LengthAnnounced;
        request.BytesReceived = BytesReceived;
        return request;
    }
}
