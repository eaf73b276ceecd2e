using Twinrise.Game.Data;

namespace Twinrise.Game.App;

/// <summary>What the game manager forwards to the skin manager on the same object.</summary>
public interface ISkinProvider
{
    SkinData? GetSkin(SkinObject skinObject);
    void SetSkin(SkinData skin);
    IReadOnlyList<SkinData> GetSkinDatas();
    SkinData? GetSkinDataById(int id);
    Engine.Numerics.Color GetRarityColor(ERarity rarity);
}
