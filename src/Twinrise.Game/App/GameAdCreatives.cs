using Twinrise.Engine.Platform.Local;

namespace Twinrise.Game.App;

/// <summary>The game's own announcements, shown in turn where the desktop plays a rewarded advertisement.</summary>
public static class GameAdCreatives
{
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("Climb higher!", "Try the endless mode and see how far up the course you can go.", "#2E86DE"),
        new("New skins await", "Open chests and dress your ball and bars in something rare.", "#8E44AD"),
        new("Daily quests", "Come back every day: new quests, new rewards.", "#27AE60"),
    ];
}
