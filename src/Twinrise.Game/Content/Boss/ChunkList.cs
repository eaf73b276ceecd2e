using Twinrise.Game.Data;

namespace Twinrise.Game.Content.Boss;

/// <summary>The chunks the boss shoots in one phase, in turn.</summary>
public sealed class ChunkList
{
    public Chunk[] phaseChunks = [];
}

/// <summary>A part that shakes and then loses its panel in the boss's end sequence.</summary>
public sealed class CursatronDeathPart
{
    public CursatronPiece? shake;
    public CursatronPanel? detach;
}
