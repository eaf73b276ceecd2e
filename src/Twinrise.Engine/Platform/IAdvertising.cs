namespace Twinrise.Engine.Platform;

/// <summary>
/// Rewarded advertising: the player's consent, and videos that pay a reward when watched to the end.
/// Callbacks run on the main thread.
/// </summary>
public interface IAdvertising
{
    bool IsInitialized { get; }

    /// <summary>Prepares videos; the game calls it once the player's consent is set.</summary>
    void Initialize();

    /// <summary>Whether the player has answered the consent question (in any run so far).</summary>
    bool IsConsentSet { get; }

    /// <summary>The player's answer; false until set.</summary>
    bool HasConsent { get; }

    void SetConsent(bool consent);

    bool IsRewardedVideoAvailable { get; }

    /// <summary>Shows a video; the callback gets true when it was watched to the end. Without a video, false at once.</summary>
    void ShowRewardedVideo(Action<bool> onFinished);
}
