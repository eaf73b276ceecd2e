/*
 * Checks how AnimationLibrary reads JSON clips, controllers and skeletons, and how it refuses bad
 * data. The folder test writes real files to a temporary directory and loads them together, while
 * the others pass text to AddJson with a file name that serves only for messages. Broken input
 * must end in an AnimationDataException whose message leads the reader to the file and the faulty
 * entry.
 */
using Twinrise.Engine.Animation;

namespace Twinrise.Engine.Tests.Animation;

public sealed class AnimationFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives every
    /// case its own folder and parallel runs can't collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "twinrise-anim-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made even for tests that work in memory, because Dispose deletes it
    /// unconditionally and Directory.Delete throws when the directory is missing.
    /// </summary>
    public AnimationFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A small valid file: one clip, "spin", with a single rotation key on the object itself (empty
    /// path). The folder test uses it as the target of a reference, the duplicate test as a name to
    /// load twice.
    /// </summary>
    private const string Clip = """{ "clips": [ { "name": "spin", "length": 1, "tracks": [ { "path": "", "property": "rotation", "keys": [ { "time": 0, "value": 0 } ] } ] } ] }""";

    [Fact]
    public void Controllers_may_use_clips_of_other_files_in_the_folder()
    {
        // By name the controller file sorts before the clip file, so a loader that resolved
        // references file by file in that order would fail on "spin". References have to be
        // settled once the whole folder is read.
        File.WriteAllText(Path.Combine(_folder, "b-clips.json"), Clip);
        File.WriteAllText(Path.Combine(_folder, "a-controller.json"), """
            { "controllers": [ { "name": "Fan", "parameters": [ { "name": "death", "type": "trigger" } ],
                "states": [ { "name": "Spin", "clip": "spin" }, { "name": "Stop", "length": 0.2 } ],
                "anyState": [ { "to": "Stop", "when": [ "death" ] } ] } ] }
            """);

        var library = AnimationLibrary.LoadFolder(_folder);

        var fan = library.GetController("Fan");
        // The JSON gives neither layers nor a defaultState, so the states go into a single implied
        // layer and the first one listed becomes its default.
        Assert.Equal("Spin", fan.Layers[0].DefaultState);
        // The state holds the library's own clip object, not an equal copy.
        Assert.Same(library.GetClip("spin"), fan.Layers[0].States[0].Clip);
    }

    /// <summary>
    /// Each row pairs a faulty document with a part of the message it must cause. The rows go from
    /// syntax and unknown fields, through wrong value types, to rules between entries: an event at
    /// 2 s in a clip of length 1, a part listed before its parent, or a transition to a state that
    /// doesn't exist. "hit &gt; 2" is well formed but refused because hit is a trigger, whereas "n
    /// &gt;= 2" is refused for its form although n is an int. The cut-off first row expects only
    /// the file prefix, leaving the parser's wording open.
    /// </summary>
    public static TheoryData<string, string> BrokenData => new()
    {
        { """{ "clips": [ { "name": "a", "length": 1 """, "anim.json: " },
        { """{ "clip": [] }""", "unknown list \"clip\"" },
        { """{ "clips": [ { "length": 1 } ] }""", "clip #0: needs a \"name\"" },
        { """{ "clips": [ { "name": "a" } ] }""", "clip 'a': needs a \"length\"" },
        { """{ "clips": [ { "name": "a", "length": 1, "tracks": [ { "path": "x", "property": "wobble", "keys": [] } ] } ] }""", "clip 'a': the value must be one of: position, scale, rotation, color, alpha, sprite, active (at $.tracks[0].property)" },
        { """{ "clips": [ { "name": "a", "length": 1, "tracks": [ { "path": "x", "property": "scale", "keys": [ { "time": 0, "value": 2 } ] } ] } ] }""", "clip 'a', track #0 ('x' scale), key #0: value must be [x, y]" },
        { """{ "clips": [ { "name": "a", "length": 1, "tracks": [ { "path": "x", "property": "color", "keys": [ { "time": 0, "value": "red" } ] } ] } ] }""", "key #0: value must be a colour" },
        { """{ "clips": [ { "name": "a", "length": 1, "tracks": [ { "path": "x", "property": "alpha", "keys": [] } ] } ] }""", "('x' alpha): needs at least one key" },
        { """{ "clips": [ { "name": "a", "length": 1, "events": [ { "time": 2, "name": "Boom" } ] } ] }""", "event 'Boom' at 2 s lies outside the clip" },
        { """{ "clips": [ { "name": "a", "length": 1, "lenght": 2 } ] }""", "clip 'a': unknown field 'lenght'" },
        { """{ "clips": [ { "name": "a", "length": 1, "tracks": [ { "path": "x", "property": "alpha", "keys": [ { "time": 0, "valeu": 1 } ] } ] } ] }""", "clip 'a': unknown field 'valeu' (at $.tracks[0].keys[0].valeu)" },
        { """{ "clips": [ { "name": "a", "length": "long" } ] }""", "clip 'a': the value must be a number (at $.length)" },
        { """{ "controllers": [ { "name": "C", "parameters": [ { "name": "p", "type": "vector" } ], "states": [ { "name": "A" } ] } ] }""", "controller 'C': the value must be one of: float, int, bool, trigger (at $.parameters[0].type)" },
        { """{ "skeletons": [ { "name": "S", "parts": [ { "name": "base" } ], "skins": [ { "name": "gold", "sprites": { "base": 3 } } ] } ] }""", "skeleton 'S': the value must be a text (at $.skins[0].sprites.base)" },
        { """{ "controllers": [ { "name": "C", "states": [ { "name": "A", "clip": "missing" } ] } ] }""", "controller 'C', layer 'Base Layer', state 'A': clip 'missing' is not defined" },
        { """{ "controllers": [ { "name": "C", "defaultState": "B", "states": [ { "name": "A" } ] } ] }""", "controller 'C', layer 'Base Layer': default state 'B' does not exist" },
        { """{ "controllers": [ { "name": "C", "states": [ { "name": "A", "transitions": [ { "to": "Z", "exitTime": 1 } ] } ] } ] }""", "transition 'A' -> 'Z': target state does not exist" },
        { """{ "controllers": [ { "name": "C", "states": [ { "name": "A" } ], "anyState": [ { "to": "A", "when": [ "hit" ] } ] } ] }""", "parameter 'hit' does not exist" },
        { """{ "controllers": [ { "name": "C", "parameters": [ { "name": "hit", "type": "trigger" } ], "states": [ { "name": "A" } ], "anyState": [ { "to": "A", "when": [ "hit > 2" ] } ] } ] }""", "condition Greater does not suit the Trigger parameter 'hit'" },
        { """{ "controllers": [ { "name": "C", "parameters": [ { "name": "n", "type": "int" } ], "states": [ { "name": "A" } ], "anyState": [ { "to": "A", "when": [ "n >= 2" ] } ] } ] }""", "condition 'n >= 2' is not of the form" },
        { """{ "controllers": [ { "name": "C", "states": [ { "name": "A", "transitions": [ { "to": "A" } ] } ] } ] }""", "needs a condition or an exit time" },
        { """{ "controllers": [ { "name": "C", "parameters": [ { "name": "b", "type": "bool", "default": 2 } ], "states": [ { "name": "A" } ] } ] }""", "parameter 'b': the default does not suit a bool" },
        { """{ "controllers": [ { "name": "C", "parameters": [ { "name": "s", "type": "bool" } ], "states": [ { "name": "A", "speedParameter": "s" } ] } ] }""", "speed parameter 's' is not a float parameter" },
        { """{ "controllers": [ { "name": "C", "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "state 'A' is defined twice" },
        { """{ "skeletons": [ { "name": "S", "parts": [ { "name": "lid", "parent": "base" }, { "name": "base" } ] } ] }""", "skeleton 'S', part 'lid': parent 'base' must be listed before it" },
        { """{ "skeletons": [ { "name": "S", "parts": [ { "name": "base" } ], "skins": [ { "name": "gold", "sprites": { "lid": "x" } } ] } ] }""", "skin 'gold': there is no part 'lid'" },
        { """{ "skeletons": [ { "name": "S", "parts": [ { "name": "base" } ], "animations": [ { "name": "open", "length": 1, "tracks": [ { "path": "lid", "property": "rotation", "keys": [ { "time": 0, "value": 1 } ] } ] } ] } ] }""", "animation 'open': there is no part 'lid'" },
        { """{ "skeletons": [ { "name": "S" } ] }""", "skeleton 'S': needs at least one part" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void Broken_data_is_refused_with_a_message_naming_the_file_and_the_entry(string json, string expected)
    {
        // A fresh library per row keeps names from one row out of the next. The missing clip row
        // shows that AddJson checks references before it returns, so a file added this way can't
        // name a clip that is to be loaded later.
        var error = Assert.Throws<AnimationDataException>(() => new AnimationLibrary().AddJson(json, "anim.json"));

        // The prefix is the name passed to AddJson; no file of that name needs to exist.
        Assert.StartsWith("anim.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_name_loaded_twice_is_refused()
    {
        var library = new AnimationLibrary();
        library.AddJson(Clip, "one.json");

        // The clash is found across files, since "spin" is still held from one.json. The message
        // names the second file, the one being added when the duplicate turns up.
        var error = Assert.Throws<AnimationDataException>(() => library.AddJson(Clip, "two.json"));
        Assert.Equal("two.json: clip 'spin' is defined twice.", error.Message);
        // Names are looked up by kind: "spin" exists as a clip but not as a skeleton, and a failed
        // lookup throws instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => library.GetSkeleton("spin"));
    }
}
