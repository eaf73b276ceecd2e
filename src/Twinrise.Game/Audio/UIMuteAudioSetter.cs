using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Widgets;

namespace Twinrise.Game.Audio;

/// <summary>
/// A mute switch of the options screen: on while its group (music or effects) is muted. Flipping it stores the
/// setting, saves the preferences and changes the volume of what is sounding at once.
/// </summary>
public sealed class UIMuteAudioSetter : Component
{
    [Authored] public AudioPreference preferenceName = AudioPreference.MusicVolume;

    private Toggle? _toggle;

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null) return;
        _toggle.SetIsOnWithoutNotify(World.Preferences.GetFloat(preferenceName.ToString()) == 1f);
        _toggle.OnValueChanged.AddListener(SetAudio);
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(SetAudio);

    /// <summary>Stores 1 (muted) or 0 for the group and applies it.</summary>
    public void SetAudio(bool value)
    {
        var preferences = World.Preferences;
        preferences.SetFloat(preferenceName.ToString(), value ? 1f : 0f);
        preferences.Save();
        SoundManager.Of(World)?.UpdateVolume(preferenceName);
    }
}
