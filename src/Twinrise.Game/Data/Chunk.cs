using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>One piece of endless course, <see cref="Height"/> units tall from its origin upwards.</summary>
public sealed class Chunk : DataAsset
{
    [Authored] private AssetReference chunkTemplate = AssetReference.None;
    [Authored] private float height = 10f;
    [Authored] private DifficultyEnum difficulty = DifficultyEnum.None;

    public AssetReference ChunkTemplate { get => chunkTemplate; init => chunkTemplate = value; }
    public float Height { get => height; init => height = value; }

    /// <summary>Designer information; the generator does not read it.</summary>
    public DifficultyEnum Difficulty { get => difficulty; init => difficulty = value; }
}
