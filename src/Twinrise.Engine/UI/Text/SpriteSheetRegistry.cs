namespace Twinrise.Engine.UI.Text;

/// <summary>The inline sprite sheets labels can draw from, by name, with one default for labels that name none.</summary>
public sealed class SpriteSheetRegistry
{
    private readonly Dictionary<string, InlineSpriteSheet> _sheets = new(StringComparer.Ordinal);

    /// <summary>The sheet used by labels without a sheet of their own (the game's emoji sheet).</summary>
    public string? DefaultSheet { get; set; }

    /// <summary>Adds or replaces a sheet; the first sheet added becomes the default when none is set.</summary>
    public void Register(InlineSpriteSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        _sheets[sheet.Name] = sheet;
        DefaultSheet ??= sheet.Name;
    }

    public InlineSpriteSheet? Get(string? name)
    {
        var key = name ?? DefaultSheet;
        return key is not null && _sheets.TryGetValue(key, out var sheet) ? sheet : null;
    }
}
