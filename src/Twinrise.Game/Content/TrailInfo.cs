using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content;

/// <summary>What a ball's trail and particles look like while it heads for something.</summary>
public sealed class TrailInfo
{
    [Authored] public Color particleColor = Color.White;
    [Authored] public string? material;

    public TrailInfo() { }

    public TrailInfo(Color color, string? material = null)
    {
        particleColor = color;
        this.material = material;
    }
}

/// <summary>Gives the ball the trail colour of the detector it heads for.</summary>
public sealed class TrailHolder : Component
{
    /// <summary>Offer no trail, so the ball keeps its current one.</summary>
    [Authored] public bool useBallCurrentInfo;
    [Authored] public TrailInfo trailInfo = new();

    public TrailInfo? GetTrailInfo() => useBallCurrentInfo ? null : trailInfo;

    public Color GetTrailColor() => trailInfo.particleColor;
}
