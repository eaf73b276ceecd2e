using Twinrise.Engine.Assets;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

/// <summary>How one podium rank is shown: its background, its trophy and its sound.</summary>
public sealed class UIHighscoreFields
{
    [Authored] public string? backgroundSprite;

    /// <summary>The trophy template placed in the trophy container.</summary>
    [Authored] public AssetReference trophyTemplate;

    [Authored] public ScriptableSound? highscoreSound;
}
