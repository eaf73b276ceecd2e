namespace Twinrise.Game.App;

/// <summary>
/// The graphics quality levels the host offers (how dense effects are drawn). The host reads
/// <see cref="Current"/>; the game raises it with the quality control and stores it in preferences.
/// </summary>
public sealed class QualityLevels
{
    public static readonly string[] Names = ["Low", "Medium", "High"];

    public int Current { get; private set; } = Names.Length - 1;
    public int Highest => Names.Length - 1;

    public void SetLevel(int level) => Current = Math.Clamp(level, 0, Highest);

    /// <summary>One level up; nothing changes at the highest.</summary>
    public void IncreaseLevel() => SetLevel(Current + 1);
}
