using System.Globalization;
using StbImageSharp;

namespace Orvalis.Platform;

/// <summary>
/// An open content bundle: a <see cref="BundleFile"/> from which named assets load as the objects
/// the game uses (music as an <see cref="AudioClip"/>, a picture as a <see cref="Texture"/>, text
/// as a <see cref="TextAsset"/>). Reading and decoding run on a worker thread, so the frame loop
/// goes on while a minute of music decodes; every operation completes on the thread that awaited it,
/// the main thread in the game.
/// </summary>
/// <remarks>
/// A file that is not a bundle, and a payload that does not decode, end as none with one error
/// line in the log that names the file and what is wrong: content on a player's disk can be
/// damaged, and the game goes on without it.
/// </remarks>
public sealed class AssetBundle
{
    /// <summary>{0} the file, {1} what is wrong with it.</summary>
    public const string OPEN_FAILED_LOG = "The bundle file {0} cannot be opened: {1}";

    /// <summary>{0} the asset, {1} the file, {2} what is wrong with it.</summary>
    public const string LOAD_FAILED_LOG = "The asset \"{0}\" of the bundle file {1} cannot be loaded: {2}";

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // The archive has one reader at a time, and an unload waits for a read under way.
    private readonly object gate = new();
    private readonly List<Texture> loadedTextures = new();
    private BundleFile? file;

    private AssetBundle(BundleFile file)
    {
        this.file = file;
        Path = file.Path;
        Manifest = file.Manifest;
    }

    public string Path { get; }

    public BundleManifest Manifest { get; }

    /// <summary>True once <see cref="UnloadAsync"/> has started; nothing more loads from the bundle.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Opens and checks the bundle file at <paramref name="path"/>; its faults as <see cref="BundleFile.Open"/> throws them, and no log line.</summary>
    public static async Task<AssetBundle> OpenAsync(string path) => new(await Frame.RunOnWorker(() => BundleFile.Open(path)));

    /// <summary>Opens and checks the bundle file at <paramref name="path"/>; none, with one log line, when it is not a readable bundle.</summary>
    public static async Task<AssetBundle?> LoadFromFileAsync(string path)
    {
        try
        {
            return await OpenAsync(path);
        }
        catch (Exception error) when (error is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, OPEN_FAILED_LOG, path, error.Message));
            return null;
        }
    }

    /// <summary>
    /// Loads the asset named <paramref name="name"/> as its kind says: none when the bundle has no
    /// such asset, and none with one log line when its payload is damaged or does not decode.
    /// Each call loads a new object.
    /// </summary>
    public async Task<object?> LoadAssetAsync(string name)
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var asset = Manifest.Find(name);
        if (asset is null)
        {
            return null;
        }

        try
        {
            return await Frame.RunOnWorker(() => Load(asset));
        }
        catch (Exception error) when (error is not ObjectDisposedException)
        {
            // Whatever a damaged payload makes a decoder throw, it is the content's fault, not the game's.
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, LOAD_FAILED_LOG, name, Path, error.Message));
            return null;
        }
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the pictures loaded from it
    /// are disposed as well (music and text hold no device resources); without it they stay usable.
    /// </summary>
    public async Task UnloadAsync(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        Texture[] textures;
        await Frame.RunOnWorker(Close);
        lock (gate)
        {
            textures = loadedTextures.ToArray();
            loadedTextures.Clear();
        }

        // Back on the main thread, where the renderer lets go of the device textures.
        if (unloadAllLoadedObjects)
        {
            foreach (var texture in textures)
            {
                texture.Dispose();
            }
        }
    }

    /// <summary>Closes the file at once, on the calling thread; for teardown where nothing waits.</summary>
    internal void Close()
    {
        IsUnloaded = true;
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private object Load(BundleAsset asset)
    {
        byte[] payload;
        lock (gate)
        {
            var open = file ?? throw new ObjectDisposedException(nameof(AssetBundle), $"The bundle {Path} was unloaded.");
            payload = open.ReadPayload(asset.Name)!;
        }

        switch (asset.Kind)
        {
            case BundleAssetKind.Music:
                return AudioDecoder.Decode(asset.Name, payload);
            case BundleAssetKind.Image:
                var texture = DecodePng(payload);
                lock (gate)
                {
                    // An unload that came while this decoded disposes only what it saw; this one is not handed out.
                    if (file is null)
                    {
                        throw new ObjectDisposedException(nameof(AssetBundle), $"The bundle {Path} was unloaded.");
                    }

                    loadedTextures.Add(texture);
                }

                return texture;
            case BundleAssetKind.Text:
                return TextAsset.FromUtf8(asset.Name, payload);
            default:
                throw new InvalidDataException($"\"{asset.Kind}\" is not an asset kind this build loads");
        }
    }

    private static Texture DecodePng(byte[] png)
    {
        if (!png.AsSpan().StartsWith(PngSignature))
        {
            throw new InvalidDataException("the picture is not a PNG file");
        }

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return Texture.FromRgba(image.Width, image.Height, image.Data);
    }

    public override string ToString() => Path;
}
