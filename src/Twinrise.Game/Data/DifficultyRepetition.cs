using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A step of a sequence: how many chunks to take from a difficulty before the next step.</summary>
public struct DifficultyRepetition
{
    [Authored] private Difficulty? difficulty;
    [Authored] private int times;

    public DifficultyRepetition(Difficulty difficulty, int times)
    {
        this.difficulty = difficulty;
        this.times = times;
    }

    public readonly Difficulty? Difficulty => difficulty;

    /// <summary>At least 0; a step of 0 gives one chunk, like a step of 1.</summary>
    public readonly int Times => times;
}
