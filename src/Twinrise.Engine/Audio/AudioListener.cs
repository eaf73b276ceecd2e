using Twinrise.Engine.Core;

namespace Twinrise.Engine.Audio;

/// <summary>
/// The ears of the world, usually on the camera. While no listener is enabled every source plays on
/// (its time runs) but nothing is heard.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioSystem? _registeredWith;

    protected internal override void OnEnable()
    {
        _registeredWith = AudioSystem.Of(World);
        _registeredWith.AddListener();
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.RemoveListener();
        _registeredWith = null;
    }
}
