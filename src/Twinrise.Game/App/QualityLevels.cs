using Twinrise.Engine.Rendering;
using Twinrise.Engine.Storage;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App;

/// <summary>What one quality level draws: shares of the authored particles and trail lifetimes, and window antialiasing.</summary>
public readonly record struct QualitySettings(float ParticleDensity, float TrailLength, bool Antialiasing);

/// <summary>
/// The graphics quality levels (how dense effects are drawn). Setting a level applies its particle and trail shares
/// to the world's drawing at once; the window host reads <see cref="Current"/>'s antialiasing when it opens the
/// window, so that part takes effect at the next start. The quality control raises the level and stores it.
/// </summary>
public sealed class QualityLevels
{
    public static readonly string[] Names = ["Low", "Medium", "High"];

    /// <summary>The settings of each level, by index: the lower levels thin out bursts and shorten trails.</summary>
    public static readonly QualitySettings[] Levels =
    [
        new(ParticleDensity: 0.35f, TrailLength: 0.5f, Antialiasing: false),
        new(ParticleDensity: 0.7f, TrailLength: 0.75f, Antialiasing: true),
        new(ParticleDensity: 1f, TrailLength: 1f, Antialiasing: true),
    ];

    /// <summary>
    /// What a software renderer draws at any level: no multisampling (it doubles the frame there) and at most this
    /// share of the authored particles, since every blended pixel is paid for by the processor.
    /// </summary>
    public const float SoftwareParticleDensity = 0.5f;

    private readonly RenderScene? _drawing;
    private bool _softwareRendering;

    /// <summary>Levels that apply to <paramref name="drawing"/>; without one they only keep the number.</summary>
    public QualityLevels(RenderScene? drawing = null, int level = int.MaxValue)
    {
        _drawing = drawing;
        SetLevel(level);
    }

    public int Current { get; private set; } = Names.Length - 1;
    public int Highest => Names.Length - 1;
    /// <summary>The current level's settings, lightened when the window draws through a software renderer.</summary>
    public QualitySettings Settings => _softwareRendering ? ForSoftware(Levels[Current]) : Levels[Current];

    /// <summary>
    /// Whether the window's pictures are made by a software rasteriser (the host tells from the graphics
    /// renderer's name); every level then draws the lighter way.
    /// </summary>
    public bool SoftwareRendering
    {
        get => _softwareRendering;
        set
        {
            _softwareRendering = value;
            SetLevel(Current);
        }
    }

    /// <summary>A level's settings for a software renderer: no antialiasing, fewer particles.</summary>
    public static QualitySettings ForSoftware(QualitySettings level) =>
        level with { ParticleDensity = MathF.Min(level.ParticleDensity, SoftwareParticleDensity), Antialiasing = false };

    public void SetLevel(int level)
    {
        Current = Math.Clamp(level, 0, Highest);
        if (_drawing is null) return;
        _drawing.ParticleDensity = Settings.ParticleDensity;
        _drawing.TrailLength = Settings.TrailLength;
    }

    /// <summary>One level up; nothing changes at the highest.</summary>
    public void IncreaseLevel() => SetLevel(Current + 1);

    /// <summary>The level the player chose in an earlier run, or the highest when none is stored.</summary>
    public static int Stored(Preferences preferences) => preferences.GetInt(PlayerPrefKey.Quality, Names.Length - 1);
}
