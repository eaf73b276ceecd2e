using Twinrise.Engine.Assets;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Data;

/// <summary>One obstacle kind, for the match statistics and the counters it feeds.</summary>
public sealed class ObstacleData : DatabaseData
{
    [Authored] private string obstacleName = "";
    [Authored] private DBEventType[] eventTypes = [];

    public string ObstacleName { get => obstacleName; init => obstacleName = value; }

    /// <summary>Counters advanced by touching ("TObst" names) or destroying ("DObst" names) this obstacle.</summary>
    public IReadOnlyList<DBEventType> EventTypes { get => eventTypes; init => eventTypes = [.. value]; }
}
