using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A soundtrack of an area with the two fade values handed to the soundtrack player.</summary>
public struct SingleSoundtrack
{
    [Authored] private float firstFadeValue;
    [Authored] private float secondFadeValue;
    [Authored] private ScriptableSound? soundtrack;

    public SingleSoundtrack(float firstFadeValue, float secondFadeValue, ScriptableSound? soundtrack)
    {
        this.firstFadeValue = firstFadeValue;
        this.secondFadeValue = secondFadeValue;
        this.soundtrack = soundtrack;
    }

    public readonly float FirstFadeValue => firstFadeValue;
    public readonly float SecondFadeValue => secondFadeValue;
    public readonly ScriptableSound? Soundtrack => soundtrack;
}
