/*
 * Builds a small world in which an Animator drives a root object and its child sprite from
 * embedded JSON. The constructor registers the animation and sprite libraries as world services,
 * creates the objects and then names the controller to run. Tests set parameters on Animator,
 * advance time through Driver and read the outcome from State, Body and Root. Many expected
 * numbers in those tests derive from the key times and step length set here, so changing either
 * means working them out again.
 */
using System.Numerics;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Animation;

/// <summary>An obstacle-like object (root with a "Body" sprite) running the "Bumper" controller of <see cref="Json"/>.</summary>
internal sealed class AnimatorFixture
{
    /// <summary>
    /// The clips animate different things on purpose: idle scales Body, hit keys its colour and
    /// sprite, death turns the root. A test can thus tell which clip is at work and what is put
    /// back on leaving it. Colours with eight digits end in alpha, so hit fades from opaque red to
    /// transparent red. In Bumper, hit is blocked while death is true, Death has no transition of
    /// its own, and Phase has a length but no clip.
    /// </summary>
    public const string Json = """
        {
          "clips": [
            { "name": "idle", "length": 1, "loop": true, "tracks": [
                { "path": "Body", "property": "scale", "keys": [ { "time": 0, "value": [1, 1] }, { "time": 0.5, "value": [2, 3] }, { "time": 1, "value": [1, 1] } ] } ],
              "events": [ { "time": 0.5, "name": "Pulse", "number": 2 } ] },
            { "name": "hit", "length": 0.5, "tracks": [
                { "path": "Body", "property": "color", "keys": [ { "time": 0, "value": "#FF0000" }, { "time": 0.5, "value": "#FF000000" } ] },
                { "path": "Body", "property": "sprite", "keys": [ { "time": 0, "value": "cracked" }, { "time": 0.25, "value": "broken" } ] } ] },
            { "name": "death", "length": 2, "tracks": [
                { "path": "", "property": "rotation", "keys": [ { "time": 0, "value": 0 }, { "time": 2, "value": 90 } ] } ] },
            { "name": "hit_gold", "length": 0.25, "tracks": [
                { "path": "Body", "property": "color", "interpolation": "step", "keys": [ { "time": 0, "value": "#FFD700" } ] } ] }
          ],
          "controllers": [
            { "name": "Bumper",
              "parameters": [
                { "name": "hit", "type": "trigger" }, { "name": "death", "type": "bool" },
                { "name": "idleSpeed", "type": "float", "default": 1 }, { "name": "hitSpeed", "type": "float", "default": 1 },
                { "name": "deathSpeed", "type": "float", "default": 1 }, { "name": "phaseID", "type": "int" } ],
              "defaultState": "Idle",
              "states": [
                { "name": "Idle", "clip": "idle", "speedParameter": "idleSpeed",
                  "transitions": [ { "to": "Phase", "when": [ "phaseID == 2" ] } ] },
                { "name": "Hit", "clip": "hit", "speedParameter": "hitSpeed", "transitions": [ { "to": "Idle", "exitTime": 1 } ] },
                { "name": "Death", "clip": "death", "speedParameter": "deathSpeed" },
                { "name": "Phase", "length": 0.5, "transitions": [ { "to": "Idle", "when": [ "phaseID < 2" ] } ] } ],
              "anyState": [ { "to": "Hit", "when": [ "hit", "!death" ] }, { "to": "Death", "when": [ "death" ] } ] },
            { "name": "Layered",
              "parameters": [ { "name": "glow", "type": "bool" } ],
              "layers": [
                { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle", "clip": "idle" } ] },
                { "name": "Glow", "defaultState": "Off", "states": [
                    { "name": "Off", "transitions": [ { "to": "On", "when": [ "glow" ] } ] },
                    { "name": "On", "clip": "hit_gold", "transitions": [ { "to": "Off", "when": [ "!glow" ] } ] } ] } ] }
          ]
        }
        """;

    public AnimatorFixture(string controller = "Bumper")
    {
        World = new World(5);
        // A step is 0.05 s, so 20 steps make a second and Step(5) covers 0.25 s.
        Driver = new FixedStepDriver(World, 0.05f);
        Library = new AnimationLibrary();
        Library.AddJson(Json, "bumper.json");
        World.Services.Register(Library);
        var sprites = new SpriteLibrary();
        // The hit clip switches to "cracked" and "broken"; "plain" is the look before any clip
        // touches the sprite.
        foreach (var name in new[] { "plain", "cracked", "broken" })
            sprites.Add(new Sprite(name, Vector2.One, [new SpriteShape { Kind = SpriteShapeKind.Circle, Radius = 0.5f, Fill = new SpriteFill(Color.White) }]));
        World.Services.Register(sprites);

        Root = World.CreateObject("Bumper");
        // Clip tracks find their target by path, so the child must be called "Body"; the empty
        // path means the root that carries the Animator.
        Body = World.CreateObject("Body", Root.Transform).AddComponent<SpriteRenderer>();
        Body.SpriteName = "plain";
        Animator = Root.AddComponent<Animator>();
        Animator.ControllerName = controller;
    }

    public World World { get; }
    public FixedStepDriver Driver { get; }
    public AnimationLibrary Library { get; }
    public GameObject Root { get; }
    public SpriteRenderer Body { get; }
    public Animator Animator { get; }

    /// <summary>
    /// Reads layer 0 only; tests with more layers ask the Animator directly.
    /// </summary>
    public string State => Animator.GetCurrentStateInfo(0).Name;
}
