/*
 * Sets up a running endless match for tests, with no chunk assets loaded from disk. The
 * constructor creates the world and driver, registers the template spawner, adds one template per
 * distinct chunk path, opens the level session and steps it through a tap on the screen. Tests
 * describe their sequences with the static helpers, then move the camera, step the driver and read
 * the spawn list that the templates fill.
 */
using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Content;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tests.Support;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Endless;

/// <summary>
/// An endless match built in code: bars at x = -4 and 4, a ball, a camera of half-height 8, and sequences
/// whose chunks are code-built templates named "Chunk/&lt;name&gt;" (each an empty object with that name).
/// </summary>
internal sealed class EndlessBed
{
    public World World { get; }
    public FixedStepDriver Driver { get; }
    public ModalityEndless Controller { get; }
    public CodeTemplates Templates { get; } = new();
    public Transform Camera => Controller.cameraManager?.GetCameraTransform()!;
    /// <summary>
    /// Grows by one at each spawn, and nothing here removes a destroyed chunk, so use IsAlive to
    /// count those still in the world.
    /// </summary>
    public List<GameObject> Spawned { get; } = [];

    public EndlessBed(IReadOnlyList<Sequence> start, IReadOnlyList<Sequence> loop, int seed = 1, bool cameraFollows = false)
    {
        World = new World(seed);
        World.Input.SetScreenSize(1080, 1920);
        Driver = new FixedStepDriver(World);
        // The spawner and its templates must be in place before the session opens, because the
        // first chunks are spawned during the steps below.
        World.Services.Register<ITemplateSpawner>(Templates);
        foreach (var sequence in start.Concat(loop))
        {
            foreach (var step in sequence.Steps)
            {
                foreach (var chunk in step.Difficulty!.Chunks)
                    AddChunkTemplate(chunk.ChunkTemplate.Path);
            }
        }

        var level = new LevelData { IsEndless = true, EndlessMacroAreasSettings = [new MacroAreaSettings()] };
        // Filled by the callback passed to Open, so the controller is available only once that
        // callback has run.
        ModalityEndless? controller = null;
        LevelSession.Open(World, new WorldData(), level, parent =>
        {
            var root = parent.GameObject.CreateChild("Endless");
            controller = root.AddComponent<ModalityEndless>(c =>
            {
                c.levelDesignParent = root.CreateChild("Level");
                c.sceneManagersBuilder = managers => CodeMatch.BuildManagers(managers);
                // The start folder gives the start list, and any other folder gives the loop list.
                c.sequenceSource = folder => folder == Sequence.StartFolder ? start : loop;
            });
            return root;
        });
        Controller = controller!;
        Driver.Step();
        // With the camera manager off, a height set through MoveCamera holds across steps instead
        // of being driven by the match.
        if (!cameraFollows) Controller.cameraManager!.Enabled = false;
        Driver.Step();
        // Press and release are separated by a step, so the match sees the contact down for a
        // frame before it goes up.
        World.Input.SetContact(99, new Vector2(900f, 960f));
        Driver.Step();
        World.Input.ReleaseContact(99);
        Driver.Step();
    }

    private void AddChunkTemplate(string path)
    {
        // The same chunk can occur in several steps or sequences, but its path is registered once.
        if (Templates.Has(path)) return;
        // Takes the part after the last slash: "Chunk/A" gives "A", and a path without a slash is
        // kept whole.
        var name = path[(path.LastIndexOf('/') + 1)..];
        Templates.Add(path, parent =>
        {
            var chunk = World.CreateObject(name + "(Clone)", parent);
            Spawned.Add(chunk);
            return chunk;
        });
    }

    /// <summary>Names of the chunks spawned so far, in order.</summary>
    public IEnumerable<string> SpawnedNames => Spawned.Select(c => c.Name.Replace("(Clone)", ""));

    public void MoveCamera(float height) => Camera.Position = Camera.Position with { Y = height };

    public static Chunk Chunk(string name, float height = 10f) => new() { ChunkTemplate = new AssetReference("Chunk/" + name), Height = height };

    public static Difficulty Pool(params Chunk[] chunks) => new() { Chunks = chunks };

    public static Sequence Steps(params (Difficulty Pool, int Times)[] steps) =>
        new() { Steps = steps.Select(s => new DifficultyRepetition(s.Pool, s.Times)).ToArray() };
}
