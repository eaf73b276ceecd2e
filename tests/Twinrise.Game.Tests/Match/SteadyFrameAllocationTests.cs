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
/// bytes on the game's thread, so the collector does not interrupt play. Taking a coin (its burst, the recounted
/// HUD) still allocates. The bound leaves room for what a debug build adds (its diagnostic messages); the release
/// window reports its own figure ("allocated per match frame" of --bench-frames).
/// </summary>
public class SteadyFrameAllocationTests
{
    private const int MeasuredFrames = 600;
    private const double MaxBytesPerFrame = 256;
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    [Theory]
    [InlineData(101, 0)]
    [InlineData(201, 0)]
    [InlineData(301, 0)]
    [InlineData(2, 1)]
    public void A_frame_of_a_match_in_play_and_its_picture_allocate_next_to_nothing(int levelId, int endlessArea)
    {
        var world = new World(3);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(levelId)!, endlessArea);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var driver = new FixedStepDriver(world);
        var picture = new CountingDrawList();
        driver.Step(240);
        Assert.Equal(Phase.Gameplay, session.Controller.CurrentPhase);

        DebugLog.MutedOnThisThread = true;
        try
        {
            long allocated = 0, quietFrames = 0;
            for (var frame = 0; frame < MeasuredFrames; frame++)
            {
                var coins = session.Controller.Statistics.PickedCoins;
                var before = GC.GetAllocatedBytesForCurrentThread();
                driver.Step();
                RenderScene.Of(world).Draw(picture);
                world.Ui().Draw(picture);
                var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A coin taken spawns its burst and recounts the HUD; the other frames are the steady ones.
                if (session.Controller.Statistics.PickedCoins != coins) continue;
                quietFrames++;
                allocated += frameBytes;
            }

            Assert.Equal(Phase.Gameplay, session.Controller.CurrentPhase);
            Assert.True(quietFrames > MeasuredFrames * 5 / 6, $"only {quietFrames} of {MeasuredFrames} frames without a coin taken");
            Assert.True(picture.Sprites > MeasuredFrames && picture.Texts > MeasuredFrames, $"{picture.Sprites} sprites, {picture.Texts} texts drawn");
            var perFrame = allocated / (double)quietFrames;
            Assert.True(perFrame <= MaxBytesPerFrame, $"{perFrame:0.#} bytes allocated a frame ({allocated} in {quietFrames} frames)");
            Assert.Equal(0, world.ExceptionCount);
        }
        finally
        {
            DebugLog.MutedOnThisThread = false;
        }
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
