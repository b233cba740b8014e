/*
 * Checks how Texture2D orients the rows of a decoded image, that a failed load changes nothing,
 * and which sizes the constructor refuses.
 */
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Tests.Rendering;

public class TextureTests
{
    // 1x2 RGB PNG: top row red, bottom row blue (PNG stores the top row first).
    static byte[] RedOverBlue()
    {
        // Built by the decoder tests' independent encoder.
        return Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAACCAIAAAAW4yFwAAAADUlEQVR4nGP4zwAC/wEIAAH/2ZC7NQAAAABJRU5ErkJggg==");
    }

    [Fact]
    public void Pixel_zero_zero_is_the_bottom_left_of_the_image()
    {
        // Starts at 1x1, so the load has to resize the texture to 1x2 as well as fill it.
        var texture = new Texture2D(1, 1);
        texture.LoadImage(RedOverBlue());

        Assert.Equal((1, 2), (texture.width, texture.height));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)texture.GetPixel(0, 1));
    }

    [Fact]
    public void A_bad_image_leaves_the_texture_as_it_was()
    {
        var texture = new Texture2D(2, 2);
        // The marked pixel shows that the old contents survive the failed load, which the size
        // alone could not tell.
        texture.SetPixel(1, 1, Color.green);

        Assert.Throws<InvalidDataException>(() => texture.LoadImage([1, 2, 3]));

        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Equal(Color.green, texture.GetPixel(1, 1));
    }

    /// <summary>
    /// A zero in either dimension is refused, and so is a width of 20000.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(20000, 1)]
    public void Impossible_sizes_are_refused(int width, int height)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
}
