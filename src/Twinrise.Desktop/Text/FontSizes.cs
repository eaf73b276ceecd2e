namespace Twinrise.Desktop.Text;

/// <summary>
/// The pixel sizes fonts are rasterised at. Small sizes are exact (small text is where a scaled atlas shows);
/// larger ones are rounded to steps that keep the scaling within a few percent, so a window being resized does not
/// rasterise a new atlas for every pixel.
/// </summary>
public static class FontSizes
{
    public const int Smallest = 6;
    public const int Largest = 256;

    public static int AtlasSize(float pixelSize)
    {
        var size = (int)MathF.Round(Math.Clamp(pixelSize, Smallest, Largest));
        return size switch
        {
            <= 40 => size,
            <= 96 => (size + 1) / 2 * 2,
            _ => (size + 2) / 4 * 4,
        };
    }
}
