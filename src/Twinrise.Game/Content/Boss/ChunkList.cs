using Twinrise.Engine.Assets;
using Twinrise.Game.Data;

namespace Twinrise.Game.Content.Boss;

/// <summary>The chunks the boss shoots in one phase, in turn.</summary>
public sealed class ChunkList
{
    [Authored] public Chunk[] phaseChunks = [];
}

/// <summary>A part that shakes and then loses its panel in the boss's end sequence.</summary>
public sealed class CursatronDeathPart
{
    [Authored] public CursatronPiece? shake;
    [Authored] public CursatronPanel? detach;
}
