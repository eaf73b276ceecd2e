using Twinrise.Engine.Numerics;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.UI;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;

namespace Twinrise.Game.Tests.Match;

/// <summary>
/// A match in play makes next to no garbage: once its first frames have filled the caches, a frame of the game and
/// of its picture (the course, the backgrounds, the HUD with its clock and distance counter) allocates at most a few
/// bytes on the game's thread, so the collector does not interrupt play. Taking a coin reuses a burst from the effect
/// pool and writes the counter into its label, so the frames that take coins are as quiet as the rest; a bonus taken
/// (each kind runs its own effect) stays within the same average. The bound leaves room for what a debug build adds
/// (its diagnostic messages); the release window reports its own figure ("allocated per match frame" of
/// --bench-frames).
/// </summary>
public class SteadyFrameAllocationTests
{
    private const int MeasuredFrames = 600;
    private const double MaxBytesPerFrame = 256;
    private const long MaxBytesPerCoinFrame = 64;
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    /// <summary>
    /// Level, endless area, seed, and whether the frames that take coins and bonuses are measured too (an endless
    /// course whose bot takes a bonus on the way; the frames that place a new chunk are level streaming, not play).
    /// </summary>
    public static readonly TheoryData<int, int, int, bool> Matches = new()
    {
        { 101, 0, 3, false },
        { 201, 0, 3, false },
        { 301, 0, 3, false },
        { 2, 1, 3, false },
        { 2, 2, 1, true },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_frame_of_a_match_in_play_and_its_picture_allocate_next_to_nothing(int levelId, int endlessArea, int seed, bool takings)
    {
        var world = new World(seed);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(levelId)!, endlessArea);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var driver = new FixedStepDriver(world);
        var picture = new CountingDrawList();
        driver.Step(240);
        Assert.Equal(Phase.Gameplay, session.Controller.CurrentPhase);
        var frames = takings ? 2 * MeasuredFrames : MeasuredFrames;

        DebugLog.MutedOnThisThread = true;
        try
        {
            long allocated = 0, countedFrames = 0, coinFrames = 0, heavyCoinFrames = 0, bonusFrames = 0;
            for (var frame = 0; frame < frames; frame++)
            {
                var coins = session.Controller.Statistics.PickedCoins;
                var bonuses = BonusesTaken(session.Controller);
                var chunks = (session.Controller as ModalityEndless)?.spawnedChunks ?? 0;
                var before = GC.GetAllocatedBytesForCurrentThread();
                driver.Step();
                RenderScene.Of(world).Draw(picture);
                world.Ui().Draw(picture);
                var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var tookCoin = session.Controller.Statistics.PickedCoins != coins;
                var tookBonus = BonusesTaken(session.Controller) != bonuses;
                if (!takings && tookCoin) continue;
                if (takings && ((session.Controller as ModalityEndless)?.spawnedChunks ?? 0) != chunks) continue;
                countedFrames++;
                allocated += frameBytes;
                if (tookBonus)
                {
                    bonusFrames++;
                }
                else if (tookCoin)
                {
                    coinFrames++;
                    if (frameBytes > MaxBytesPerCoinFrame) heavyCoinFrames++;
                }
            }

            Assert.Equal(Phase.Gameplay, session.Controller.CurrentPhase);
            Assert.True(countedFrames > frames * 5 / 6, $"only {countedFrames} of {frames} frames measured");
            Assert.True(picture.Sprites > frames && picture.Texts > frames, $"{picture.Sprites} sprites, {picture.Texts} texts drawn");
            var perFrame = allocated / (double)countedFrames;
            Assert.True(perFrame <= MaxBytesPerFrame, $"{perFrame:0.#} bytes allocated a frame ({allocated} in {countedFrames} frames)");
            if (takings)
            {
                Assert.True(coinFrames >= 10 && bonusFrames >= 1, $"{coinFrames} frames took a coin, {bonusFrames} a bonus");
                // A few coins still grow the pool (two bursts flying at once for the first time) or a list of the engine.
                Assert.True(heavyCoinFrames <= coinFrames / 4, $"{heavyCoinFrames} of {coinFrames} frames that took a coin allocated more than {MaxBytesPerCoinFrame} bytes");
            }
            Assert.Equal(0, world.ExceptionCount);
        }
        finally
        {
            DebugLog.MutedOnThisThread = false;
        }
    }

    private static int BonusesTaken(ModalityManager controller)
    {
        var taken = 0;
        foreach (var info in controller.Statistics.Bonuses) taken += info.collectedCount;
        return taken;
    }

    /// <summary>Takes every command and reads what a window would read from it, keeping nothing.</summary>
    private sealed class CountingDrawList : IDrawList
    {
        public long Sprites;
        public long Texts;
        private long _characters;

        public void BeginWorld(in CameraView view) { }
        public void DrawSprite(in SpriteCommand command) => Sprites++;
        public void DrawCircle(in CircleCommand command) { }
        public void DrawQuad(in QuadCommand command) { }
        public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color, float thickness) { }
        public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed) { }
        public void DrawTriangleStrip(ReadOnlySpan<StripVertex> vertices, in StripStyle style) { }
        public void DrawParticles(ReadOnlySpan<ParticleInstance> particles, in ParticleStyle style) { }
        public void BeginMask(ReadOnlySpan<MaskShape> shapes, MaskInteraction interaction) { }
        public void EndMask() { }
        public void EndWorld() { }
        public void BeginScreen(in ScreenView view) { }
        public void DrawRect(in RectCommand command) { }
        public void DrawImage(in ImageCommand command) => Sprites++;

        public void DrawText(in TextCommand command)
        {
            Texts++;
            _characters += command.Text.Span.Length;
        }

        public void PushClip(in ScreenRect rect) { }
        public void PopClip() { }
        public void EndScreen() { }
    }
}
