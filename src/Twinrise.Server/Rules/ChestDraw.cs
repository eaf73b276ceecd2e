using Twinrise.Shared.Catalog;

namespace Twinrise.Server.Rules;

/// <summary>One drawn content: a price row and its quantity.</summary>
public readonly record struct DrawnContent(int RowId, int Quantity);

/// <summary>
/// Draws the contents of an opened chest. A bundle holds every content; any other chest holds each
/// content with its percentage as chance, independently. The quantity of a content is drawn evenly
/// from its range, both ends included. A chest never opens empty: when no content was drawn it
/// holds the content with the highest chance.
/// </summary>
public static class ChestDraw
{
    public static IReadOnlyList<DrawnContent> Draw(ChestDefinition chest, IRandomSource random)
    {
        var drawn = new List<DrawnContent>();
        foreach (var content in chest.Contents)
        {
            if (chest.IsBundle || random.Next(0, 100) < Math.Clamp(content.Percentage, 0, 100))
            {
                Add(drawn, content, random);
            }
        }
        if (drawn.Count == 0 && chest.Contents.Count > 0)
        {
            Add(drawn, chest.Contents.MaxBy(c => c.Percentage)!, random);
        }
        return drawn;
    }

    private static void Add(List<DrawnContent> drawn, ChestContent content, IRandomSource random)
    {
        var min = Math.Max(0, content.MinQuantity);
        var max = Math.Max(min, content.MaxQuantity);
        var quantity = random.Next(min, max + 1);
        if (quantity > 0)
        {
            drawn.Add(new DrawnContent(content.RowId, quantity));
        }
    }
}
