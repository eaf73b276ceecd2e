namespace Twinrise.Desktop.Text;

/// <summary>
/// The characters rasterised for the game's texts: Latin with Latin-1 and Latin Extended-A (Italian, Spanish,
/// German, French), Cyrillic (Russian), and the punctuation and symbols the interface uses.
/// </summary>
public static class GlyphSet
{
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x20, 0x7E),     // Basic Latin
        (0xA0, 0xFF),     // Latin-1 Supplement
        (0x100, 0x17F),   // Latin Extended-A
        (0x400, 0x45F),   // Cyrillic (the historic letters and combining signs after it are left out)
        (0x48A, 0x4FF),   // Cyrillic, extended letters
        (0x2013, 0x2014), // dashes
        (0x2018, 0x201E), // quotation marks
        (0x2022, 0x2022), // bullet
        (0x2026, 0x2026), // ellipsis
        (0x20AC, 0x20AC), // euro sign
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2193), // arrows
        (0x21BB, 0x21BB), // retry arrow
        (0x25B6, 0x25B6), // play triangle
        (0x2605, 0x2606), // stars
        (0x2665, 0x2665), // heart
        (0x2713, 0x2715), // check and cross marks
    ];

    public static int[] Codepoints { get; } = Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();

    public static bool Contains(int codepoint) => Ranges.Any(r => codepoint >= r.First && codepoint <= r.Last);
}
