using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>One playable level: its course, scoring, cost, ranking fillers, texts and looks.</summary>
public sealed class LevelData : DatabaseData
{
    [Authored] private AssetReference levelTemplateRef = AssetReference.None;
    [Authored] private float timeRequired = -1f;
    [Authored] private int energyCost = 1;
    [Authored] private float minCompletionCoinPercentage = 0.4f;
    [Authored] private StarStep[] starSteps = [];
    [Authored] private int baseExperience = 5;
    [Authored] private int singleStarMultiplier = 2;
    [Authored] private FakeScore[] fakeLeaderboard = [];
    [Authored] private bool isTutorial = false;
    [Authored] private bool tutorialBonus = false;
    [Authored] private LocalizedStringID levelName = LocalizedStringID.Default;
    [Authored] private LocalizedStringID levelDescription = LocalizedStringID.Default;
    [Authored] private MacroAreaSettings? macroAreaSettings = null;
    [Authored] private bool isEndless = false;
    [Authored] private MacroAreaSettings[] endlessMacroAreaSettings = [];
    [Authored] private bool defaultUnlocked = false;
    [Authored] private float bgVerticalOffset = -5f;
    [Authored] private LevelBackground[] backgroundLayers = [];

    /// <summary>The level's course, instantiated when the level is loaded.</summary>
    public AssetReference LevelTemplateRef { get => levelTemplateRef; init => levelTemplateRef = value; }

    /// <summary>Reference completion time of story scoring, in seconds.</summary>
    public float TimeRequired { get => timeRequired; init => timeRequired = value; }

    public int EnergyCost { get => energyCost; init => energyCost = value; }

    /// <summary>Share of the level's coins that earns the base star.</summary>
    public float MinCompletionCoinPercentage { get => minCompletionCoinPercentage; init => minCompletionCoinPercentage = value; }

    public IReadOnlyList<StarStep> StarSteps { get => starSteps; init => starSteps = [.. value]; }
    public int BaseExperience { get => baseExperience; init => baseExperience = value; }
    public int SingleStarMultiplier { get => singleStarMultiplier; init => singleStarMultiplier = value; }

    /// <summary>Designer rows that fill the level's ranking; at least three.</summary>
    public IReadOnlyList<FakeScore> FakeLeaderboard { get => fakeLeaderboard; init => fakeLeaderboard = [.. value]; }

    public bool IsTutorial { get => isTutorial; init => isTutorial = value; }
    public bool TutorialBonus { get => tutorialBonus; init => tutorialBonus = value; }
    public LocalizedStringID LevelNameKey { get => levelName; init => levelName = value; }

    /// <summary>The description's key (not the text).</summary>
    public LocalizedStringID LevelDescription { get => levelDescription; init => levelDescription = value; }

    /// <summary>Sound and background settings of a story level.</summary>
    public MacroAreaSettings? MacroAreaSettings { get => macroAreaSettings; init => macroAreaSettings = value; }

    public bool IsEndless { get => isEndless; init => isEndless = value; }

    /// <summary>The area settings among which the endless mode picks.</summary>
    public IReadOnlyList<MacroAreaSettings> EndlessMacroAreasSettings { get => endlessMacroAreaSettings; init => endlessMacroAreaSettings = [.. value]; }

    /// <summary>Playable even when the save file does not list the level.</summary>
    public bool DefaultUnlocked { get => defaultUnlocked; init => defaultUnlocked = value; }

    public float BgVerticalOffset { get => bgVerticalOffset; init => bgVerticalOffset = value; }
    public IReadOnlyList<LevelBackground> BackgroundLayers { get => backgroundLayers; init => backgroundLayers = [.. value]; }

    /// <summary>The highest star count the level can give: one per star step plus the coin-share star.</summary>
    public int MaxStars => starSteps.Length + 1;

    /// <summary>The level's name in the current language.</summary>
    public string LevelName(Localization texts) => texts.GetString(levelName);

    /// <summary>
    /// Stars of a finished story level. Every star step adds one when both its coin share and its time are
    /// met, nothing when one of them is, and takes one away when neither is; the sum never drops below 0;
    /// reaching the minimum coin share adds the base star. Thresholds are inclusive.
    /// </summary>
    public int GetStars(float timeElapsed, float coinsPercentage)
    {
        var sum = -starSteps.Length;
        foreach (var step in starSteps)
        {
            if (coinsPercentage >= step.CoinPercentageStep) sum++;
            if (timeElapsed <= step.TimeStep) sum++;
        }
        if (sum < 0) sum = 0;
        if (coinsPercentage >= minCompletionCoinPercentage) sum++;
        return sum;
    }

    /// <summary>Experience for a result: the base, times the multiplier for every star beyond the first.</summary>
    public int CalculateExperience(int stars)
    {
        var experience = baseExperience;
        for (var i = 1; i < stars; i++) experience *= singleStarMultiplier;
        return experience;
    }

    public int CalculateExperience(float timeElapsed, float coinsPercentage) => CalculateExperience(GetStars(timeElapsed, coinsPercentage));
}
