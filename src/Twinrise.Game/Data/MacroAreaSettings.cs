using Twinrise.Engine.Assets;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.App;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Data;

/// <summary>The sounds and the background of an area of the game.</summary>
public sealed class MacroAreaSettings : DataAsset
{
    [Authored] private string artBackgroundData = "";
    [Authored] private SingleSoundtrack[] soundtracks = [];
    [Authored] private ScriptableSound? ballBounceSfx = null;
    [Authored] private ScriptableSound? crasherHitSfx = null;
    [Authored] private ScriptableSound? bumperHitSfx = null;
    [Authored] private ScriptableSound? warperHitSfx = null;
    [Authored] private ScriptableSound? magnetHitSfx = null;
    [Authored] private float altitudeSwitchSfx = 45f;
    [Authored] private ScriptableSound? ballBounceSfxBis = null;
    [Authored] private ScriptableSound? crasherHitSfxBis = null;
    [Authored] private ScriptableSound? bumperHitSfxBis = null;
    [Authored] private ScriptableSound? warperHitSfxBis = null;
    [Authored] private ScriptableSound? magnetHitSfxBis = null;
    [Authored] private ScriptableSound? endLineSfx = null;

    /// <summary>Project path of the area's background data, for example "Assets/Resources/Backgrounds/Area1.asset".</summary>
    public string ArtBackgroundData { get => artBackgroundData; init => artBackgroundData = value; }

    public IReadOnlyList<SingleSoundtrack> Soundtracks { get => soundtracks; init => soundtracks = [.. value]; }
    public ScriptableSound? BallBounceSfx { get => ballBounceSfx; init => ballBounceSfx = value; }
    public ScriptableSound? CrasherHitSfx => crasherHitSfx;
    public ScriptableSound? BumperHitSfx => bumperHitSfx;
    public ScriptableSound? WarperHitSfx => warperHitSfx;
    public ScriptableSound? MagnetHitSfx => magnetHitSfx;

    /// <summary>Camera height above which the alternative sounds replace the ordinary ones; 0 or less never switches.</summary>
    public float AltitudeSwitchSfx { get => altitudeSwitchSfx; init => altitudeSwitchSfx = value; }

    public ScriptableSound? BallBounceSfxBis { get => ballBounceSfxBis; init => ballBounceSfxBis = value; }
    public ScriptableSound? CrasherHitSfxBis => crasherHitSfxBis;
    public ScriptableSound? BumperHitSfxBis => bumperHitSfxBis;
    public ScriptableSound? WarperHitSfxBis => warperHitSfxBis;
    public ScriptableSound? MagnetHitSfxBis => magnetHitSfxBis;
    public ScriptableSound? EndLineSfx => endLineSfx;

    /// <summary>The resource path that <see cref="ArtBackgroundData"/> names: without "Assets/Resources/" and ".asset".</summary>
    public string BackgroundResourcePath => artBackgroundData.Replace("Assets/Resources/", "").Replace(".asset", "");

    /// <summary>The area's background, or null when the path names no loadable asset (then nothing is drawn).</summary>
    public BackgroundData? BackgroundData(ResourceFolders resources)
    {
        var path = BackgroundResourcePath;
        if (path.Length == 0) return null;
        try
        {
            return resources.TryLoad<BackgroundData>(path);
        }
        catch (ArgumentException)
        {
            DebugLog.Warning(DebugMessage.forDesigners + $"{Path}: the background path '{artBackgroundData}' is not a resource path");
            return null;
        }
    }
}
