/*
 * Pins down Color's hex parsing and formatting, its blending and multiplication, and its
 * conversion to bytes. Colours are compared as whole values, so an expected channel has to match
 * exactly, without a tolerance.
 */
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// The # is optional and alpha comes last, defaulting to opaque when only six digits are given;
    /// 80 in hex is 128, hence 128/255.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("ffff00", 1f, 1f, 0f, 1f)]
    [InlineData("#FF880000", 1f, 136 / 255f, 0f, 0f)]
    public void Hex_texts_parse_into_channels(string hex, float r, float g, float b, float a)
    {
        var color = Color.FromHex(hex);
        Assert.Equal(new Color(r, g, b, a), color);
    }

    /// <summary>
    /// The sign case matters because a lenient number parser could accept "+F" as a hex value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("#+F0000")]
    public void Malformed_hex_is_refused(string hex)
    {
        Assert.False(Color.TryParseHex(hex, out _));
        var error = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"'{hex}'", error.Message);
    }

    [Fact]
    public void Hex_round_trips()
    {
        Assert.Equal("#12AB34CD", Color.FromHex("#12AB34CD").ToHex());
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamps_its_factor(float t, float expected)
    {
        // Going from transparent black to opaque white makes all four channels equal to the
        // clamped factor.
        var blended = Color.Lerp(Color.Black.WithAlpha(0f), Color.White, t);
        Assert.Equal(new Color(expected, expected, expected, expected), blended);
    }

    [Fact]
    public void Tint_multiplies_channels_and_bytes_clamp()
    {
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), new Color(1f, 0f, 1f, 1f) * new Color(0.5f, 0.5f, 0f, 0.5f));
        // 2 and -1 clamp to 255 and 0, 0.5 x 255 = 127.5 rounds up to 128, and the omitted alpha
        // is opaque.
        Assert.Equal(((byte)255, (byte)0, (byte)128, (byte)255), new Color(2f, -1f, 0.5f).ToBytes());
    }
}
