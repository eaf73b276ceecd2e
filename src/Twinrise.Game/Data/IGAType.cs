namespace Twinrise.Game.Data;

/// <summary>The item type named in analytics resource events.</summary>
public interface IGAType
{
    /// <summary>The type text, or null for kinds that name none.</summary>
    string? GetGATypeName();
}
