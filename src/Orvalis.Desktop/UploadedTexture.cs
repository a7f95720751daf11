using Raylib_cs;

namespace Orvalis.Desktop;

/// <summary>What the renderer keeps in <see cref="Platform.Texture.Native"/>: the device texture and the sampling last applied to it.</summary>
internal sealed class UploadedTexture(Texture2D handle)
{
    public Texture2D Handle { get; } = handle;

    /// <summary>The picture could not be decoded; it is not tried again every frame.</summary>
    public bool Failed => Handle.Id == 0;

    public bool? Repeat { get; set; }

    public bool? Bilinear { get; set; }
}
