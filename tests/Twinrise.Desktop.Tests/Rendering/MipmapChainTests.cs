/*
 * Checks the chain of ever smaller copies of a picture that MipmapChain builds for the graphics
 * device. The levels lie one after another in a single array of 4 bytes per texel, largest first,
 * so a test finds a level by adding up the sizes before it.
 */
using Twinrise.Desktop.Rendering;

namespace Twinrise.Desktop.Tests.Rendering;

public sealed class MipmapChainTests
{
    [Theory]
    [InlineData(1, 1, new[] { 1, 1 })]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(8, 2, new[] { 8, 2, 4, 1, 2, 1, 1, 1 })]
    public void Every_level_down_to_one_texel_is_there_with_the_sizes_the_graphics_device_expects(int width, int height, int[] sizes)
    {
        var chain = MipmapChain.Build(new byte[width * height * 4], width, height);

        Assert.Equal(sizes.Length / 2, chain.Levels);
        var bytes = 0;
        // Sides halve rounding down but never below 1: 5 x 3, 2 x 1 and 1 x 1 make 18 texels, or
        // 72 bytes.
        for (var i = 0; i < sizes.Length; i += 2) bytes += sizes[i] * sizes[i + 1] * 4;
        Assert.Equal(bytes, chain.Pixels.Length);
    }

    [Fact]
    public void Each_smaller_level_is_the_mean_of_the_texels_it_covers_and_the_top_level_is_the_picture_itself()
    {
        // 2 x 2 texels: opaque red, opaque blue, transparent black twice; the 1 x 1 level is their mean.
        byte[] picture = [255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 0, 0, 0, 0, 0, 0];

        var chain = MipmapChain.Build(picture, 2, 2);

        Assert.Equal(picture, chain.Pixels[..16]);
        // Red and blue are 255 / 4 = 63.75, rounded to 64; alpha is 510 / 4 = 127.5, rounded to
        // 128.
        Assert.Equal(new byte[] { 64, 0, 64, 128 }, chain.Pixels[16..]);
    }

    [Fact]
    public void A_sprite_fading_out_across_a_large_texture_keeps_its_mean_on_every_level()
    {
        const int side = 64;
        var picture = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            // Alpha climbs from 0 to 252 across a row, so its mean is 4 x 31.5 = 126.
            for (var x = 0; x < side; x++) picture[(y * side + x) * 4 + 3] = (byte)(x * 4);
        }

        var chain = MipmapChain.Build(picture, side, side);

        var offset = 0;
        // Integer halving ends the loop after size 1, since 1 / 2 is 0.
        for (var size = side; size >= 1; size /= 2)
        {
            double sum = 0;
            for (var i = 0; i < size * size; i++) sum += chain.Pixels[offset + i * 4 + 3];
            Assert.InRange(sum / (size * size), 125.0, 128.0);
            offset += size * size * 4;
        }
        // The levels fill the array exactly, with no gap or remainder.
        Assert.Equal(chain.Pixels.Length, offset);
    }

    /// <summary>
    /// A 2 x 2 picture needs 16 bytes, one more than given.
    /// </summary>
    [Fact]
    public void Too_few_bytes_for_the_size_are_refused() =>
        Assert.Throws<ArgumentException>(() => MipmapChain.Build(new byte[15], 2, 2));
}
