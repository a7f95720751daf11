using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement.Web;

/// <summary>
/// Single web GETs whose body comes back as bytes, as text, or read from JSON as a record. A request
/// that does not succeed logs the reason and gives none; it never ends these with an error.
/// </summary>
public static class WebUtilities
{
    /// <summary>The body of <paramref name="url"/>; none, after a log line, when the request fails.</summary>
    public static Task<byte[]?> ByteFromWebRequest(string url) => ByteFromWebRequest(url, new WebFetch(DownloadAsset.BUNDLE_MAX_BYTES), default);

    /// <summary>The body of <paramref name="url"/> as text; none, after a log line, when the request fails.</summary>
    public static async Task<string?> TextFromWebRequest(string url)
    {
        using var request = new WebFetch(DownloadAsset.BUNDLE_MAX_BYTES).Create(url);
        await request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Debug.LogError(request.Error);
            return null;
        }

        return request.Text;
    }

    /// <summary>The body of <paramref name="url"/> read as a <typeparamref name="T"/> (none for an empty body); none, after a log line, when the request fails.</summary>
    public static Task<T?> JsonFromWebRequest<T>(string url) => JsonFromWebRequest<T>(url, new WebFetch(ABDictJson.DICTIONARY_MAX_BYTES), default);

    internal static async Task<byte[]?> ByteFromWebRequest(string url, WebFetch fetch, CancellationToken ct)
    {
        using var request = fetch.Create(url);
        await request.SendWebRequest(ct);
        if (request.Result != WebRequestResult.Success)
        {
            Debug.LogError(request.Error);
            return null;
        }

        fetch.Succeeded = true;
        return request.Data;
    }

    internal static async Task<T?> JsonFromWebRequest<T>(string url, WebFetch fetch, CancellationToken ct)
    {
        using var request = fetch.Create(url);
        await request.SendWebRequest(ct);
        if (request.Result != WebRequestResult.Success)
        {
            Debug.LogError(request.Error);
            return default;
        }

        fetch.Succeeded = true;
        var text = request.Text!;
        Debug.Log(text);
        return await Frame.RunOnWorker(() => text.Length == 0 ? default : CompactJson.Read(text, ContentJson.InfoOf<T>()), ct);
    }
}
