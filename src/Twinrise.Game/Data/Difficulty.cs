/*
 * Groups chunks under one difficulty label, as the pool a DifficultyRepetition step refers to.
 */
using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>The pool of chunks of one difficulty.</summary>
public sealed class Difficulty : DataAsset
{
    [Authored] private DifficultyEnum difficulty = DifficultyEnum.None;
    [Authored] private List<Chunk> chunks = [];

    public DifficultyEnum DifficultyLevel { get => difficulty; init => difficulty = value; }
    /// <summary>
    /// Setting copies the chunks into a new list; reading returns that list itself.
    /// </summary>
    public IReadOnlyList<Chunk> Chunks { get => chunks; init => chunks = [.. value]; }
}
