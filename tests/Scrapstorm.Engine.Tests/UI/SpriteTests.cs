
/*
 * Checks that Sprite.FromPixels wants four bytes per pixel, so 2×2 needs 16 and not 12, and
 * refuses a zero width even when the byte count matches.
 */
namespace Scrapstorm.Engine.Tests;

public class SpriteTests
{
    [Fact]
    public void A_picture_from_pixels_keeps_its_size_and_refuses_bytes_that_do_not_fit()
    {
        var s = Sprite.FromPixels("dot", 2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        Assert.Equal(SpriteShape.Texture, s.Shape);
        Assert.Equal((2, 1), (s.PixelWidth, s.PixelHeight));
        Assert.Null(s.FilePath);
        Assert.Throws<ArgumentException>(() => Sprite.FromPixels("bad", 2, 2, new byte[12]));
        Assert.Throws<ArgumentException>(() => Sprite.FromPixels("empty", 0, 1, []));
    }
}
