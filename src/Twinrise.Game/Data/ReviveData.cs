using Twinrise.Engine.Diagnostics;
using Twinrise.Game.App;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Data;

/// <summary>A revive of the lost match, bought or granted by an advertisement.</summary>
public sealed class ReviveData : DatabaseLinkedItemData
{
    public override void Shopped(ShopContext context, int quantity)
    {
        if (context.Match is { } match) match.ResetAndContinue();
        else DebugLog.Warning(DebugMessage.forDevelopers + $"revive {Path} was booked while no match is running; nothing to revive");
    }

    /// <summary>A revive names no analytics item type.</summary>
    public override string? GetGATypeName() => null;
}
