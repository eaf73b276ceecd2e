using Twinrise.Game.Data;

namespace Twinrise.Game.Backend.Services;

/// <summary>The reward manager's lists of granted items, as the backend client fills them.</summary>
public interface IRewardQueue
{
    /// <summary>Starts an empty reward list shown with <paramref name="rewardGraphic"/>; returns its id.</summary>
    int CreateNewList(UIRewardGraphic rewardGraphic);

    /// <summary>Adds the catalog item that owns price row <paramref name="itemId"/>, <paramref name="value"/> times.</summary>
    void AddToCreatingList(int listId, int itemId, int value);

    /// <summary>Hands the list on: queued, shown when its turn comes if <paramref name="autoShow"/>, at once if <paramref name="highPriority"/>.</summary>
    void CompleteCreatingList(int listId, bool autoShow, bool highPriority);

    /// <summary>Shows the main menu's advertisement offers once the menu is ready.</summary>
    void ShowOnMainMenuPopupAds();

    /// <summary>Shows the next queued reward list.</summary>
    void ShowRewards();
}
