namespace Twinrise.Shared.Protocol;

/// <summary>
/// The script pages of the backend, relative to the base URL. Client and server both use these
/// constants so the two cannot drift apart.
/// </summary>
public static class BackendPages
{
    /// <summary>Last segment of the base URL path; every page lives below it.</summary>
    public const string BaseFolder = "phpVexaro/";

    public const string GetAccount = "GetAccount.php";
    public const string GetCurrentCurrencies = "GetCurrentCurrencies.php";
    public const string GetAccountSkins = "GetAccountSkins.php";
    public const string GetConsumables = "GetConsumables.php";
    public const string GetCompletedLevels = "v1.0.5/GetCompletedLevels.php";
    public const string InsertInventory = "InsertInventory.php";
    public const string ChestShopped = "ChestShopped.php";
    public const string AddEnergy = "AddEnergy.php";
    public const string MatchRequest = "MatchRequest.php";
    public const string InsertMatch = "v1.0.5/InsertMatch.php";
    public const string GetLevelLeaderboard = "v1.0.5/GetLevelLeaderboard.php";
    public const string RankingRedeem = "RankingRedeem.php";
    public const string EventsUpdate = "EventsUpdate.php";
    public const string EventsCheck = "EventsCheck.php";
    public const string EventRedeem = "EventRedeem.php";
    public const string RerollQuest = "RerollQuest.php";

    /// <summary>Every page, in the order of the account load and the match flow.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        GetAccount, GetCurrentCurrencies, GetAccountSkins, GetConsumables, GetCompletedLevels,
        InsertInventory, ChestShopped, AddEnergy, MatchRequest, InsertMatch, GetLevelLeaderboard,
        RankingRedeem, EventsUpdate, EventsCheck, EventRedeem, RerollQuest,
    ];

    /// <summary>The URL of <paramref name="page"/> under a base URL that ends in <see cref="BaseFolder"/>.</summary>
    public static Uri Resolve(Uri baseUrl, string page) => new(baseUrl, page);
}
