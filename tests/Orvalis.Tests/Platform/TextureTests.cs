/*
 * Checks that a painted texture runs its painter on first use, once for all threads, and refuses a
 * result of the wrong size.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class TextureTests
{
    [Fact]
    public void APaintedTextureIsPaintedOnceWhenFirstAskedForFromWhicheverThreadsAsk()
    {
        var paintings = 0;
        var texture = Texture.Painted(2, 1, () =>
        {
            Interlocked.Increment(ref paintings);
            // Keeps the painter busy long enough for other threads to ask meanwhile.
            Thread.Sleep(20);
            return new byte[8];
        });
        var beforeAsked = paintings;

        var seen = new byte[8][];
        Parallel.For(0, seen.Length, i => seen[i] = texture.Rgba);

        Assert.Equal(0, beforeAsked);
        Assert.Equal(1, paintings);
        Assert.All(seen, pixels => Assert.Same(seen[0], pixels));
    }

    [Fact]
    public void PaintedPixelsOfTheWrongSizeAreRefused()
    {
        // Four pixels of four bytes need 16, not 12.
        var texture = Texture.Painted(2, 2, () => new byte[12]);

        Assert.Throws<ArgumentException>(() => texture.Rgba);
    }
}
