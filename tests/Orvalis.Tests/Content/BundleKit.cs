using System.IO.Compression;
using System.Text;
using Orvalis.AssetBundleManagement;
using Orvalis.Platform;
using Orvalis.Utils;
using StbImageWriteSharp;

namespace Orvalis.Tests.Content;

/// <summary>Audio, pictures and bundle files made in code, small enough to write per test.</summary>
internal static class BundleKit
{
    public const int RATE = 48_000;

    /// <summary>16-bit PCM WAV of a quiet sine.</summary>
    public static byte[] Wav(double seconds, int rate = RATE, int channels = 2)
    {
        var frames = (int)(seconds * rate);
        var samples = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            samples.AsSpan(f * channels, channels).Fill((float)(Math.Sin(f * 2 * Math.PI * 440 / rate) * 0.25));
        }

        return WavEncoder.Pcm16(samples, channels, rate);
    }

    /// <summary>RGBA pixels whose red channel is <paramref name="shade"/> and the others tell the position.</summary>
    public static byte[] Pixels(int width, int height, byte shade)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            pixels[i * 4] = shade;
            pixels[i * 4 + 1] = (byte)(i % width * 16);
            pixels[i * 4 + 2] = (byte)(i / width * 16);
            pixels[i * 4 + 3] = 255;
        }

        return pixels;
    }

    public static byte[] Png(int width, int height, byte shade)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Pixels(width, height, shade), width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static string MusicName(int id) => GamePath.musicAssetName + id;

    public static string ImageName(int id) => GamePath.imageAssetName + id;

    public static byte[] MusicBundle(int id, byte[]? audio = null, params (string Path, string Text)[] charts)
    {
        var items = new List<BundleWriter.Item> { new(MusicName(id), BundleAssetKind.Music, "music.wav", id, audio ?? Wav(0.05)) };
        var n = 0;
        foreach (var (path, text) in charts)
        {
            items.Add(new(path, BundleAssetKind.Text, $"chart{n++}.txt", id, Encoding.UTF8.GetBytes(text)));
        }

        return BundleWriter.Write(items);
    }

    public static byte[] ImageBundle(int id, byte[]? png = null) =>
        BundleWriter.Write([new(ImageName(id), BundleAssetKind.Image, "jacket.png", id, png ?? Png(4, 4, (byte)id))]);

    /// <summary>A ZIP of exactly these entries, for bundle files that break one rule.</summary>
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        }

        return buffer.ToArray();
    }

    /// <summary>The first place <paramref name="part"/> occurs in <paramref name="whole"/>.</summary>
    public static int IndexOf(byte[] whole, byte[] part) => whole.AsSpan().IndexOf(part);
}

/// <summary>
/// A packaged and a download bundle folder of the test's own, put in place of the game's for the
/// test's length, with the bundle cache empty at both ends.
/// </summary>
internal sealed class BundleFolder : IDisposable
{
    private readonly string previousPackaged = GamePath.bundleDirPath;
    private readonly string previousDownloaded = GamePath.DownloadedBundleDirPath;
    private readonly RuntimePlatform previousPlatform = Application.Platform;

    public BundleFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvalis-bundles-" + Guid.NewGuid().ToString("N"));
        Packaged = Path.Combine(Root, "content", GamePath.BUNDLE_FOLDER_NAME);
        Downloaded = Path.Combine(Root, "data", GamePath.BUNDLE_FOLDER_NAME);
        Directory.CreateDirectory(Packaged);
        ABStockManager.Reset();
        GamePath.bundleDirPath = Packaged;
        GamePath.DownloadedBundleDirPath = Downloaded;
        Application.Platform = RuntimePlatform.Other;
    }

    public string Root { get; }

    public string Packaged { get; }

    public string Downloaded { get; }

    /// <summary>The packaged file of bundle <paramref name="name"/> on the desktop.</summary>
    public string PackagedPath(string name) => Path.Combine(Packaged, GamePath.windowsNamePart + name);

    public string Place(string name, byte[] bytes)
    {
        var path = PackagedPath(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string PlaceMusic(int id, byte[]? audio = null) => Place(BundleKit.MusicName(id), BundleKit.MusicBundle(id, audio));

    public string PlaceImage(int id, byte[]? png = null) => Place(BundleKit.ImageName(id), BundleKit.ImageBundle(id, png));

    /// <summary>A downloaded copy, named as the downloader names it: the server's name, "_", the version.</summary>
    public string PlaceDownloaded(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(Downloaded);
        var path = Path.Combine(Downloaded, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        ABStockManager.Reset();
        GamePath.bundleDirPath = previousPackaged;
        GamePath.DownloadedBundleDirPath = previousDownloaded;
        Application.Platform = previousPlatform;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Runs a sequence to its end on the test engine's frames, within a bounded number of them.</summary>
internal static class Driving
{
    public static void Finish(this TestEngine test, Task task)
    {
        Assert.True(test.StepUntil(() => task.IsCompleted), "The sequence did not finish.");
        task.GetAwaiter().GetResult();
    }

    public static T Finish<T>(this TestEngine test, Task<T> task)
    {
        Finish(test, (Task)task);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The error the sequence ended with.</summary>
    public static Exception Fault(this TestEngine test, Task task)
    {
        Assert.True(test.StepUntil(() => task.IsCompleted), "The sequence did not finish.");
        return Assert.ThrowsAny<Exception>(() => task.GetAwaiter().GetResult());
    }
}
