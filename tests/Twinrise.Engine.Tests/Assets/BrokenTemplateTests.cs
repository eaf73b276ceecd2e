/*
 * Checks that faulty templates are rejected with a message that leads to the fault. The
 * constructor writes the templates and data that the cases refer to, and each case supplies the
 * content of Levels/Bad.json, often through the Tree helper, which wraps a fragment in a valid
 * object tree. Two further tests cover a data asset that tries to point at an object in a
 * template, and a second read by the same loader after a failure.
 */
using Twinrise.Engine.Assets;

namespace Twinrise.Engine.Tests.Assets;

/// <summary>A broken template fails when it is read, naming the file, the JSON path and the problem.</summary>
public sealed class BrokenTemplateTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public BrokenTemplateTests()
    {
        // Coin is a sound template whose child Sprite carries a Spinner, and the override cases
        // aim at that object. Broken has a fault of its own, and Loop includes itself. Goods
        // exists but has no inner assets, so Data/Goods#Buy finds the file and fails on the name.
        _assets.Write("Data/Goods.json", """{ "$type": "Sample" }""")
               .Write("Content/Coin.json", """{ "$type": "Template", "root": { "children": [ { "name": "Sprite", "components": [ { "$type": "Spinner" } ] } ] } }""")
               .Write("Content/Broken.json", """{ "$type": "Template", "root": { "components": [ { "$type": "Spinner", "turns": "many" } ] } }""")
               .Write("Content/Loop.json", """{ "$type": "Template", "root": { "children": [ { "template": "Content/Loop" } ] } }""");
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// The components go on the root, whose first child is Walls with a child Left. The children
    /// text is placed straight after Walls, so it must begin with a comma, and its first object
    /// gets index 1, hence $.root.children[1] in the cases. The doubled dollar sign makes single
    /// braces plain JSON and double braces the insertion points.
    /// </summary>
    private static string Tree(string components = "", string children = "") =>
        $$"""{ "$type": "Template", "root": { "components": [ {{components}} ], "children": [ { "name": "Walls", "children": [ { "name": "Left" } ] }{{children}} ] } }""";

    /// <summary>
    /// Rows with a whole template test the file, root and object keys; rows built by Tree test
    /// components, references, nesting and overrides. A fault inside a nested template is reported
    /// under that template's file, with a path that starts at its own root: the "many" in
    /// Content/Broken is at $.root.components[0].turns there, not below children[1] of Levels/Bad.
    /// The self-including case lists the chain from the outer template down to the repeated one.
    /// Misspelt names such as 'Movr', 'Walls/Lft' and 'Sprit' are intended.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // template content, file named first in the message, JSON path and problem
        { """{ "$type": "Prefab", "root": {} }""", "Levels/Bad.json", "at $: a template file names its type with \"$type\": \"Template\"" },
        { """{ "$type": "Template", "root": {}, "extra": 1 }""", "Levels/Bad.json", "at $.extra: unknown key 'extra'" },
        { """{ "$type": "Template", "root": { "postion": [0, 1] } }""", "Levels/Bad.json", "at $.root.postion: unknown key 'postion' for an object" },
        { """{ "$type": "Template", "root": { "position": [0] } }""", "Levels/Bad.json", "at $.root.position: expected [x, y] or [x, y, z]" },
        { """{ "$type": "Template", "root": { "layer": 40 } }""", "Levels/Bad.json", "at $.root.layer: expected a layer from 0 to 31" },
        { """{ "$type": "Template", "root": { "children": [ { "active": true } ] } }""", "Levels/Bad.json", "at $.root.children[0]: the object has no \"name\"" },
        { Tree("""{ "$type": "Movr" }"""), "Levels/Bad.json", "at $.root.components[0].$type: unknown type 'Movr'" },
        { Tree("""{ "$type": "Sample" }"""), "Levels/Bad.json", "at $.root.components[0].$type: type 'Sample' cannot stand where a Component is expected" },
        { Tree("""{ "speed": 1 }"""), "Levels/Bad.json", "at $.root.components[0]: the component does not name its type" },
        { Tree("""{ "$type": "Mover", "sped": 1 }"""), "Levels/Bad.json", "at $.root.components[0].sped: unknown field 'sped' for Mover" },
        { Tree("""{ "$type": "Mover", "laps": 2.5 }"""), "Levels/Bad.json", "at $.root.components[0].laps: expected a whole number (int), found 2.5" },
        { Tree("""{ "$type": "Mover", "target": "Walls/Lft" }"""), "Levels/Bad.json", "at $.root.components[0].target: unknown object 'Walls/Lft'" },
        { Tree("""{ "$type": "Mover", "target": "Walls/../Walls" }"""), "Levels/Bad.json", "at $.root.components[0].target: bad object path" },
        { Tree("""{ "$type": "Mover", "partner": "Walls" }"""), "Levels/Bad.json", "at $.root.components[0].partner: the object 'Walls' has no Mover component" },
        { Tree("""{ "$type": "Mover", "buddy": "Twin" }""", """, { "name": "Twin" }, { "name": "Twin" }"""), "Levels/Bad.json", "at $.root.components[0].buddy: object path 'Twin' names more than one object" },
        { Tree("""{ "$type": "Mover", "data": "Data/Nope" }"""), "Levels/Bad.json", "at $.root.components[0].data: unknown reference 'Data/Nope'" },
        { Tree("""{ "$type": "Mover", "data": { "$name": "Inline" } }"""), "Levels/Bad.json", "at $.root.components[0].data: a Sample cannot be written here" },
        { Tree("""{ "$type": "Mover", "price": "Data/Goods#Buy" }"""), "Levels/Bad.json", "at $.root.components[0].price: unknown reference 'Data/Goods#Buy': Data/Goods.json has no asset named 'Buy'" },
        { Tree(children: """, { "template": "Content/Nope" }"""), "Levels/Bad.json", "at $.root.children[1].template: unknown template 'Content/Nope': no such template file" },
        { Tree(children: """, { "template": "Content/Broken" }"""), "Content/Broken.json", "at $.root.components[0].turns: expected a number, found \"many\"" },
        { Tree(children: """, { "template": "Content/Loop" }"""), "Content/Loop.json", "the template contains itself: Levels/Bad > Content/Loop > Content/Loop" },
        { Tree(children: """, { "name": "Plain", "overrides": [] }"""), "Levels/Bad.json", "at $.root.children[1].overrides: only an instance of another template" },
        { Tree(children: """, { "template": "Content/Coin", "overrides": [ { "object": "Sprit" } ] }"""), "Levels/Bad.json", "at $.root.children[1].overrides[0].object: Content/Coin has no object 'Sprit'" },
        { Tree(children: """, { "template": "Content/Coin", "overrides": [ { "object": "Sprite", "component": "Mover", "fields": {} } ] }"""), "Levels/Bad.json", "at $.root.children[1].overrides[0].component: the object 'Sprite' of Content/Coin has no Mover component" },
        { Tree(children: """, { "template": "Content/Coin", "overrides": [ { "object": "Sprite", "component": "Spinner", "fields": { "spin": 1 } } ] }"""), "Levels/Bad.json", "at $.root.children[1].overrides[0].fields.spin: unknown field 'spin' for Spinner" },
        { Tree(children: """, { "template": "Content/Coin", "overrides": [ { "object": "Sprite", "fields": { "turns": 1 } } ] }"""), "Levels/Bad.json", "at $.root.children[1].overrides[0]: an override of fields names both" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_message_names_file_path_and_problem(string content, string file, string problem)
    {
        // Only this file differs between cases. Its fixed name matters, because the expected texts
        // contain Levels/Bad.
        _assets.Write("Levels/Bad.json", content);

        // No world is involved, so the error must come from reading the template and not from
        // creating its objects.
        var error = Assert.Throws<AssetLoadException>(() => _assets.Loader().LoadTemplate("Levels/Bad"));

        Assert.StartsWith(file, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_data_asset_cannot_hold_an_object_of_a_template()
    {
        // "Walls" has the form of an object path that a template component could use, so the
        // refusal is due to where the field is and not to how the value is written.
        _assets.Write("Data/Holder.json", """{ "$type": "Holder", "target": "Walls" }""");
        // The loader is built by hand because Holder has to be added to the registry of test types
        // before the file can name it.
        var loader = new AssetLoader(_assets.Root, TestTypes.Registry().Register<Holder>());

        var error = Assert.Throws<AssetLoadException>(() => loader.Load<Holder>("Data/Holder"));

        Assert.Equal("Data/Holder.json at $.target: a Transform lives in a template: a data asset cannot refer to one", error.Message);
    }

    [Fact]
    public void A_template_that_failed_is_read_again_once_fixed()
    {
        // The text "x" in a whole-number field makes the first read fail; the tree around it is
        // valid.
        _assets.Write("Levels/Bad.json", Tree("""{ "$type": "Mover", "laps": "x" }"""));
        var loader = _assets.Loader();
        Assert.Throws<AssetLoadException>(() => loader.LoadTemplate("Levels/Bad"));

        // The same loader is kept on purpose: had it stored the failure or the old text, the call
        // below would throw again.
        _assets.Write("Levels/Bad.json", Tree("""{ "$type": "Mover", "laps": 2 }"""));

        // Tree puts the Mover on the root object, which is why the component is found directly on
        // what Instantiate returns.
        Assert.Equal(2, loader.Instantiate("Levels/Bad", new Twinrise.Engine.Core.World()).GetComponent<Mover>()!.laps);
    }
}

/// <summary>
/// Data asset with a field that only a template can fill, used to provoke the error about
/// references to scene objects.
/// </summary>
public sealed class Holder : DataAsset
{
    [Authored] public Twinrise.Engine.Core.Transform? target;
}
