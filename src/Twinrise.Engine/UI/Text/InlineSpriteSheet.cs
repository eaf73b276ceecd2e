namespace Twinrise.Engine.UI.Text;

/// <summary>
/// The pictures that &lt;sprite=N&gt; puts into text (the currency and energy emojis): sprite names by index
/// and their width-to-height ratios. An inline sprite is as high as its run's font size.
/// </summary>
public sealed class InlineSpriteSheet
{
    private readonly string[] _sprites;
    private readonly float[] _aspects;

    /// <param name="name">The sheet's name, as labels refer to it.</param>
    /// <param name="sprites">The sprite drawn for each index.</param>
    /// <param name="aspects">Width over height per index; missing entries are square.</param>
    public InlineSpriteSheet(string name, IReadOnlyList<string> sprites, IReadOnlyList<float>? aspects = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _sprites = [.. sprites];
        _aspects = new float[_sprites.Length];
        for (var i = 0; i < _aspects.Length; i++)
            _aspects[i] = aspects is not null && i < aspects.Count && aspects[i] > 0f ? aspects[i] : 1f;
    }

    /// <summary>A sheet of <paramref name="count"/> square sprites named "{name}_{index}".</summary>
    public static InlineSpriteSheet Numbered(string name, int count) =>
        new(name, Enumerable.Range(0, count).Select(i => $"{name}_{i}").ToArray());

    public string Name { get; }
    public int Count => _sprites.Length;

    public bool Has(int index) => index >= 0 && index < _sprites.Length;

    public string SpriteName(int index) => _sprites[index];

    public float Aspect(int index) => _aspects[index];
}
