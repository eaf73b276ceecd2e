using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Data;

namespace Twinrise.Game.Audio;

/// <summary>
/// The sound of a button, a popup or a game object, played through the sound manager: a button holder plays on
/// every click, a popup holder as its popup opens (or closes), a game holder when code asks.
/// </summary>
public sealed class SoundHolder : Component
{
    [Authored] public ScriptableSound? sound;
    [Authored] public SoundHolderType holderType = SoundHolderType.Button;

    private Button? _button;

    protected override void Start()
    {
        if (holderType != SoundHolderType.Button || GetComponent<Button>() is not { } button) return;
        _button = button;
        button.OnClick.AddListener(PlaySound);
    }

    protected override void OnEnable()
    {
        if (holderType == SoundHolderType.PopupStart) PlaySound();
    }

    protected override void OnDisable()
    {
        if (holderType == SoundHolderType.PopupEnd) PlaySound();
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(PlaySound);

    public void PlaySound() => SoundManager.Of(World)?.Play(sound, addToFadeQueue: false, loopedObj: null);
}
