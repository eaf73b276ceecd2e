/*
 * Checks the two components that tie sound to the user interface. A SoundHolder plays its sound on
 * a trigger set by its holder type: a button press, an object becoming active or inactive, or a
 * direct call. A UIMuteAudioSetter links a toggle to a stored preference and to the manager's
 * volume. Both are exercised through real widgets in a stepped world.
 */
using Twinrise.Engine.Storage;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Audio;

public sealed class SoundHolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-holder-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static ScriptableSound Sound(string name) => SoundApp.Catalog.Assets.Load<ScriptableSound>("Resources/Sounds/" + name);

    /// <summary>
    /// Takes the newest source, so a wait can see the next sound start while an earlier one is
    /// still playing out; null when nothing sounds.
    /// </summary>
    private static string? PlayingClip(SoundApp app) => app.Sound.SfxSources.LastOrDefault()?.Clip?.Name;

    [Fact]
    public void Buttons_play_on_click_popups_as_they_open_and_close_and_game_holders_when_asked()
    {
        var app = new SoundApp(_folder);
        var canvas = app.World.CreateCanvas("Screen");
        var rect = canvas.GetComponent<RectTransform>()!;

        var buttonElement = rect.CreateChild("Play");
        var button = buttonElement.Add<Button>();
        buttonElement.Add<SoundHolder>(h => { h.sound = Sound("ButtonClick"); h.holderType = SoundHolderType.Button; });
        // Created inactive, so adding the holders does not count as opening the popup; the check
        // for no sources below relies on it.
        var popup = rect.CreateChild("Popup", active: false);
        popup.Add<SoundHolder>(h => { h.sound = Sound("PopupOpen"); h.holderType = SoundHolderType.PopupStart; });
        popup.Add<SoundHolder>(h => { h.sound = Sound("PopupClose"); h.holderType = SoundHolderType.PopupEnd; });
        var coin = app.World.CreateObject("Coin");
        var coinHolder = coin.AddComponent<SoundHolder>(h => { h.sound = Sound("CoinPickup"); h.holderType = SoundHolderType.Game; });
        app.Driver.Step(2);
        Assert.Empty(app.Sound.SfxSources);

        button.Press();
        app.StepUntil(() => PlayingClip(app) == "ButtonClick");

        popup.GameObject.SetActive(true);
        app.StepUntil(() => PlayingClip(app) == "PopupOpen");

        popup.GameObject.SetActive(false);
        app.StepUntil(() => PlayingClip(app) == "PopupClose");

        coinHolder.PlaySound();
        app.StepUntil(() => PlayingClip(app) == "CoinPickup");
        Assert.Equal(0, app.World.ExceptionCount);
    }

    [Theory]
    [InlineData(AudioPreference.MusicVolume)]
    [InlineData(AudioPreference.SfxVolume)]
    public void The_mute_switch_shows_the_stored_setting_and_stores_each_change_at_once(AudioPreference group)
    {
        var app = new SoundApp(_folder);
        // Stored before the setter exists, so the toggle can only be on because it was read from
        // the preference. 1 means muted.
        app.World.Preferences.SetFloat(group.ToString(), 1f);
        var canvas = app.World.CreateCanvas("Options");
        var element = canvas.GetComponent<RectTransform>()!.CreateChild(group.ToString());
        var toggle = element.Add<Toggle>();
        element.Add<UIMuteAudioSetter>(s => s.preferenceName = group);
        app.Driver.Step(2);
        Assert.True(toggle.IsOn);

        toggle.IsOn = false;
        // Opens the preferences afresh from the folder, which shows that the change reached the
        // disk. The fallback of -1 tells a missing entry from a stored 0.
        Assert.Equal(0f, Preferences.OpenInFolder(_folder).GetFloat(group.ToString(), -1f));
        Assert.Equal(1f, group == AudioPreference.MusicVolume ? app.Sound.musicVolume : app.Sound.sfxVolume);

        toggle.IsOn = true;
        Assert.Equal(1f, Preferences.OpenInFolder(_folder).GetFloat(group.ToString(), -1f));
        Assert.Equal(0f, group == AudioPreference.MusicVolume ? app.Sound.musicVolume : app.Sound.sfxVolume);
    }
}
