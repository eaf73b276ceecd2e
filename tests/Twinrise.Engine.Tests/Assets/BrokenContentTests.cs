/*
 * Feeds malformed data assets to the loader and checks the resulting error text. The main test is
 * driven by a table: each row's content becomes Data/Bad.json, next to three helper files that the
 * rows can refer to, and loading it must throw. The other tests cover mistakes in the request
 * itself, such as a wrong type or a missing folder, and a folder in which just one file is bad.
 */
using Twinrise.Engine.Assets;

namespace Twinrise.Engine.Tests.Assets;

/// <summary>Bad content fails at once, and the message says which file, where in it and what is wrong.</summary>
public sealed class BrokenContentTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// The misspellings, such as 'Smaple', 'cuont' and 'secs', are the errors under test, so
    /// correcting one would break its row. Array positions in a JSON path count from zero: in
    /// ["Calm", "Angry"] the bad value is at $.moods[1]. The row with a trailing comma is a syntax
    /// error, which is located by line and not by JSON path. The last row names Data/Broken.json,
    /// because a fault met while following a reference is reported against the file that holds it
    /// and not the one that refers to it.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // file content, file named in the message, JSON path, problem text
        { """{ "$type": "Sample", "count": 1, }""", "Data/Bad.json", "", "invalid JSON at line 1" },
        { """[1, 2]""", "Data/Bad.json", "at $:", "holds one JSON object" },
        { """{ "count": 1 }""", "Data/Bad.json", "at $:", "does not name its type" },
        { """{ "$type": "Smaple" }""", "Data/Bad.json", "at $.$type:", "unknown type 'Smaple'" },
        { """{ "$type": "Sample", "cuont": 1 }""", "Data/Bad.json", "at $.cuont:", "unknown field 'cuont' for Sample (its fields: count, big, speed" },
        { """{ "$type": "Sample", "timesUsed": 3 }""", "Data/Bad.json", "at $.timesUsed:", "unknown field 'timesUsed' for Sample (its fields: count," },
        { """{ "$type": "Sample", "count": "seven" }""", "Data/Bad.json", "at $.count:", "expected a whole number (int), found \"seven\"" },
        { """{ "$type": "Sample", "count": 1.5 }""", "Data/Bad.json", "at $.count:", "expected a whole number (int), found 1.5" },
        { """{ "$type": "Sample", "big": -1 }""", "Data/Bad.json", "at $.big:", "at least 0 (uint)" },
        { """{ "$type": "Sample", "fruit": "Banana" }""", "Data/Bad.json", "at $.fruit:", "unknown Fruit value 'Banana' (one of Apple, Pear, Plum)" },
        { """{ "$type": "Sample", "fruit": 2 }""", "Data/Bad.json", "at $.fruit:", "write Fruit values by name" },
        { """{ "$type": "Sample", "moods": ["Calm", "Angry"] }""", "Data/Bad.json", "at $.moods[1]:", "unknown Moods value 'Angry'" },
        { """{ "$type": "Sample", "offset": [1, 2, 3] }""", "Data/Bad.json", "at $.offset:", "expected an array of 2 numbers" },
        { """{ "$type": "Sample", "tint": "#12345" }""", "Data/Bad.json", "at $.tint:", "'#12345' is not a colour" },
        { """{ "$type": "Sample", "numbers": null }""", "Data/Bad.json", "at $.numbers:", "expected an array, found null" },
        { """{ "$type": "Sample", "steps": [ { "share": 1, "secs": 3 } ] }""", "Data/Bad.json", "at $.steps[0].secs:", "unknown field 'secs' for Step" },
        { """{ "$type": "Sample", "box": { "label": "a", "label": "b" } }""", "Data/Bad.json", "at $.box.label:", "written twice" },
        { """{ "$type": "Sample", "shape": { "size": 2 } }""", "Data/Bad.json", "at $.shape:", "Shape is abstract" },
        { """{ "$type": "Sample", "shape": { "$type": "Item" } }""", "Data/Bad.json", "at $.shape.$type:", "cannot stand where a Shape is expected" },
        { """{ "$type": "Sample", "next": "Data/Missing" }""", "Data/Bad.json", "at $.next:", "unknown reference 'Data/Missing': there is no file Data/Missing.json" },
        { """{ "$type": "Sample", "next": "Data/Good.json" }""", "Data/Bad.json", "at $.next:", "without the .json extension" },
        { """{ "$type": "Sample", "next": "../Good" }""", "Data/Bad.json", "at $.next:", "'.' and '..' are not allowed" },
        { """{ "$type": "Sample", "next": "Data/Thing" }""", "Data/Bad.json", "at $.next:", "reference 'Data/Thing' is a Other, but this field needs a Sample" },
        { """{ "$type": "Sample", "favourite": "Data/Good#Nope" }""", "Data/Bad.json", "at $.favourite:", "Data/Good.json has no asset named 'Nope' (its inner assets: Row)" },
        { """{ "$type": "Sample", "favourite": "#Nope" }""", "Data/Bad.json", "at $.favourite:", "Data/Bad.json has no asset named 'Nope' (it has no inner assets)" },
        { """{ "$type": "Sample", "items": [ { "cost": 1 } ] }""", "Data/Bad.json", "at $.items[0]:", "needs a \"$name\"" },
        { """{ "$type": "Sample", "items": [ { "$name": "A" }, { "$name": "A" } ] }""", "Data/Bad.json", "at $.items[1].$name:", "the name 'A' is used twice" },
        { """{ "$type": "Sample", "items": [ { "$name": "A", "$type": "Sample" } ] }""", "Data/Bad.json", "at $.items[0].$type:", "cannot stand where a Item is expected" },
        { """{ "$type": "Sample", "$name": "Me" }""", "Data/Bad.json", "at $.$name:", "named by its file name" },
        { """{ "$type": "Sample", "template": "C:\\x" }""", "Data/Bad.json", "at $.template:", "use forward slashes" },
        { """{ "$type": "Sample", "next": "Data/Broken" }""", "Data/Broken.json", "at $.speed:", "expected a number, found true" },
    };

    /// <summary>
    /// Each row runs as a test of its own with a fresh asset folder, so files from one row cannot
    /// affect another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_message_names_file_path_and_problem(string content, string file, string jsonPath, string problem)
    {
        // The helpers give the references something to hit: Good has one inner asset, Row, for the
        // wrong-name case; Thing is an Other where a Sample is needed; Broken has its own fault.
        // Data/Missing must stay unwritten, since its row depends on there being no such file.
        // Changing a helper can change the message of the rows that refer to it.
        _assets.Write("Data/Bad.json", content)
               .Write("Data/Good.json", """{ "$type": "Sample", "items": [ { "$name": "Row", "cost": 1 } ] }""")
               .Write("Data/Thing.json", """{ "$type": "Other" }""")
               .Write("Data/Broken.json", """{ "$type": "Sample", "speed": true }""");

        // Assert.Throws accepts this exact exception type only, so a raw JSON or conversion
        // exception that escaped the loader would fail the test.
        var error = Assert.Throws<AssetLoadException>(() => _assets.Loader().Load<Sample>("Data/Bad"));

        // The message must begin with the file name, while the path and problem may stand anywhere
        // after it, which lets a row quote just the part of the text that matters.
        Assert.StartsWith(file, error.Message);
        Assert.Equal(file, error.File);
        Assert.Contains(jsonPath, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void Asking_for_the_wrong_type_or_a_missing_file_names_the_file()
    {
        // This file is valid in itself; only the type asked for in the first check is wrong.
        _assets.Write("Data/Thing.json", """{ "$type": "Other" }""");
        var loader = _assets.Loader();

        // The three messages are compared whole, so wording and punctuation are fixed here. The
        // first two name the file with the .json extension although the request leaves it out.
        Assert.Equal("Data/Thing.json: the asset is a Other, not a Sample",
            Assert.Throws<AssetLoadException>(() => loader.Load<Sample>("Data/Thing")).Message);
        Assert.Equal("Data/Nothing.json: no such data asset file",
            Assert.Throws<AssetLoadException>(() => loader.Load<Sample>("Data/Nothing")).Message);
        // The folder is asked for relative to Resources, yet the message gives the path from the
        // asset root: "Wrlds" becomes Resources/Wrlds.
        Assert.Equal("Resources/Wrlds: no such folder",
            Assert.Throws<AssetLoadException>(() => loader.Resources.LoadAll<Sample>("Wrlds")).Message);
    }

    [Fact]
    public void One_broken_file_fails_the_whole_folder()
    {
        // A is valid and comes first in path order, so the test shows that a good file does not
        // lead to a partial list when B fails.
        _assets.Write("Resources/Skins/A.json", """{ "$type": "Sample" }""")
               .Write("Resources/Skins/B.json", """{ "$type": "Sample", "title": 3 }""");

        var error = Assert.Throws<AssetLoadException>(() => _assets.Loader().Resources.LoadAll<Sample>("Skins"));

        // The number 3 is not turned into the string "3"; a string field accepts a JSON string
        // only.
        Assert.Equal("Resources/Skins/B.json at $.title: expected a string, found 3", error.Message);
    }
}
