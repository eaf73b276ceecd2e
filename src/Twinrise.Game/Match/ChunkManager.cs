using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Game.Match;

/// <summary>Marks a chunk template with its difficulty, for the designers; the generator does not read it.</summary>
public sealed class ChunkManager : Component
{
    [Authored] public DifficultyEnum difficulty = DifficultyEnum.None;
}
