using Twinrise.Game.Data;

namespace Twinrise.Game.UI.EndLevel;

/// <summary>Leaves the finished match: back to the menu, the same level again or the next one.</summary>
public interface IMatchExit
{
    void Leave(MenuLoadType loadType);
}
