using System.Text.Json;
using System.Text.Json.Nodes;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Storage;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Platform.Local;

/// <summary>
/// Advertising on the desktop: consent is kept in ad-consent.json in the user data folder, and a rewarded
/// "video" is an on-screen announcement (one of the creatives the game hands in, in turn) with a countdown (<see cref="AdPlayback"/>) that
/// the player watches to the end or skips. The host draws <see cref="Current"/> and wires its skip button;
/// added to a world's frame loop, the countdown runs on real time, so it works the same headless.
/// </summary>
[RunsAfter(typeof(Scenes.SceneManager))]
public sealed class LocalAdvertising : IAdvertising, IFrameSystem
{
    public const string ConsentFileName = "ad-consent.json";
    public const double DefaultAdSeconds = 5;

    /// <summary>What plays when the game names no creatives of its own.</summary>
    private static readonly AdCreative[] PlainCreatives = [new("Advertisement", "", "#444444")];

    private readonly AdCreative[] _creatives;
    private readonly string _consentPath;
    private readonly TimeProvider _clock;
    private int _nextCreative;

    public LocalAdvertising(string userDataFolder, TimeProvider? clock = null, double adSeconds = DefaultAdSeconds, IReadOnlyList<AdCreative>? creatives = null)
    {
        _creatives = creatives is { Count: > 0 } ? [.. creatives] : PlainCreatives;
        _consentPath = Path.Combine(userDataFolder, ConsentFileName);
        _clock = clock ?? TimeProvider.System;
        AdSeconds = adSeconds > 0 ? adSeconds : throw new ArgumentOutOfRangeException(nameof(adSeconds));
        LoadConsent();
    }

    public double AdSeconds { get; }
    public bool IsInitialized { get; private set; }
    public bool IsConsentSet { get; private set; }
    public bool HasConsent { get; private set; }

    /// <summary>The advertisement on screen, or null.</summary>
    public AdPlayback? Current { get; private set; }

    /// <summary>Raised when an advertisement starts, for the host to show it.</summary>
    public event Action<AdPlayback>? PlaybackStarted;

    public bool IsRewardedVideoAvailable => IsInitialized && Current is null;

    public void Initialize() => IsInitialized = true;

    /// <summary>Adds the countdown to a world's frame loop.</summary>
    public void AttachTo(World world) => world.AddSystem(FrameStage.BeginFrame, this);

    public void SetConsent(bool consent)
    {
        IsConsentSet = true;
        HasConsent = consent;
        try
        {
            var json = new JsonObject { ["consent"] = consent, ["setUtc"] = _clock.GetUtcNow().UtcDateTime.ToString("O") };
            AtomicFile.WriteAllText(_consentPath, json.ToJsonString());
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The answer holds for this run; the question comes back next start.
            Logs.Warn($"The advertising consent could not be saved: {exception.Message}");
        }
    }

    public void ShowRewardedVideo(Action<bool> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        if (!IsRewardedVideoAvailable)
        {
            onFinished(false);
            return;
        }
        var creative = _creatives[_nextCreative++ % _creatives.Length];
        var playback = new AdPlayback(creative, AdSeconds, watched =>
        {
            Current = null;
            onFinished(watched);
        });
        Current = playback;
        PlaybackStarted?.Invoke(playback);
    }

    public void Tick(World world, FrameStage stage) => Current?.Advance(world.Clock.UnscaledDeltaTime);

    private void LoadConsent()
    {
        if (!File.Exists(_consentPath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_consentPath), documentOptions: StrictJson.Options) as JsonObject;
            if (node?["consent"] is JsonValue value && value.TryGetValue<bool>(out var consent))
            {
                IsConsentSet = true;
                HasConsent = consent;
                return;
            }
            AtomicFile.MoveAside(_consentPath, _clock.GetUtcNow().UtcDateTime, "no consent value");
        }
        catch (JsonException exception)
        {
            AtomicFile.MoveAside(_consentPath, _clock.GetUtcNow().UtcDateTime, exception.Message);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Logs.Warn($"The advertising consent could not be read: {exception.Message}");
        }
    }
}
