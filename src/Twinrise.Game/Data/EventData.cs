using Twinrise.Engine.Assets;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Data;

/// <summary>
/// An event or quest definition: what it counts, the goal and the rewards. The server keeps the
/// progress and decides what redeeming gives; the client shows these and sends counter updates.
/// </summary>
public sealed class EventData : DatabaseData
{
    [Authored] private EventRequirement eventRequirement = default;
    [Authored] private RewardItem[] rewards = [];
    [Authored] private bool isAchievement = false;
    [Authored] private EEventDifficulty eventDifficulty = EEventDifficulty.Easy;
    [Authored] private LocalizedStringID eventName = LocalizedStringID.Default;
    [Authored] private string eventDescription = "";
    [Authored] private ShoppableItem? discountItem = null;
    [Authored] private UIRewardGraphic rewardGraphic = default;

    public EventRequirement EventRequirement { get => eventRequirement; init => eventRequirement = value; }

    /// <summary>The rewards as authored; redeeming books what the server returns.</summary>
    public IReadOnlyList<RewardItem> Rewards { get => rewards; init => rewards = [.. value]; }

    /// <summary>Authored flag; the client uses the one the server sends with the running event.</summary>
    public bool IsAchievement { get => isAchievement; init => isAchievement = value; }

    public EEventDifficulty EventDifficulty { get => eventDifficulty; init => eventDifficulty = value; }
    public string EventDescription { get => eventDescription; init => eventDescription = value; }

    /// <summary>An offer unlocked by completing the event.</summary>
    public ShoppableItem? DiscountItem { get => discountItem; init => discountItem = value; }

    public UIRewardGraphic RewardGraphic { get => rewardGraphic; init => rewardGraphic = value; }

    /// <summary>The counters the event listens to.</summary>
    public IReadOnlyList<DBEventType> EventTypes => eventRequirement.EventType;

    /// <summary>The title key itself.</summary>
    public LocalizedStringID EventNameRaw { get => eventName; init => eventName = value; }

    /// <summary>The title in the current language: the key's text as a format whose {0} receives the goal.</summary>
    public string EventName(Localization texts) => texts.GetString(eventName, eventRequirement.ReachingValue);
}
