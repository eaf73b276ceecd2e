namespace Twinrise.Shared.Protocol;

/// <summary>Names of the form fields the pages take.</summary>
public static class FormFields
{
    public const string AccountId = "id_account";
    public const string Username = "username";
    public const string DailyIds = "dailyIds";
    public const string ItemId = "id_item";
    public const string Quantity = "quantity";
    public const string ChestId = "id_chest";
    public const string LevelId = "id_level";
    public const string CoinsCollected = "coinsCollected";
    public const string DistanceReached = "distanceReached";
    public const string TimeElapsed = "timeElapsed";
    public const string BouncesCount = "bouncesCount";
    public const string RemainingLives = "remainingLives";
    public const string BallSkinId = "id_ballSkin";
    public const string BarSkinId = "id_barSkin";
    public const string Experience = "experience";
    public const string AdditiveEvents = "events";
    public const string AbsoluteEvents = "singleEvents";
    public const string EventId = "id_event";
    public const string IsAchievement = "isAchievement";

    /// <summary>
    /// Optional on "InsertInventory.php": a key the client makes for one booking and sends again when
    /// it retries that booking, so a booking whose answer was lost is not applied twice.
    /// </summary>
    public const string BookingKey = "bookingKey";

    /// <summary>The match's replay file, URL-safe base64 (optional on "v1.0.5/InsertMatch.php"; older clients send none).</summary>
    public const string Replay = "replay";

    /// <summary>The id_level value that asks "MatchRequest.php" for the energy record only.</summary>
    public const int EnergyQueryLevel = -1;
}
