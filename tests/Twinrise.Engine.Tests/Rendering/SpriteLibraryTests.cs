/*
 * Checks how sprite definitions in JSON files become a library of shape and image sprites, and
 * which message a malformed file produces. The tests work on real files: the constructor makes a
 * temporary folder, Write and WritePng fill it, and Dispose deletes it with its contents. xUnit
 * builds a new instance for each test case, so a case sees just the files it wrote itself.
 * LoadFolder reads a whole folder tree, while AddFile takes a single file.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Rendering;

public sealed class SpriteLibraryTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time from sharing files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "twinrise-sprites-" + Guid.NewGuid().ToString("N"));

    public SpriteLibraryTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Creates missing parent folders first, so a test can pass a nested path such as
    /// ui/images.json. Returns the full path because error messages are compared against it.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Writes just the start of a PNG, enough for a reader that takes the pixel size from the
    /// header: no image data follows, and the fields after the height stay zero. Unlike Write it
    /// creates no folder, so the target folder must exist.
    /// </summary>
    private void WritePng(string relative, int width, int height)
    {
        // 8 bytes of signature, 4 of chunk length, 4 of chunk type, 13 of IHDR data and 4 of
        // checksum make 33.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // The IHDR data begins at 8 + 4 + 4 = 16 with the width, followed by the height at 20. PNG
        // stores both big-endian, whatever the machine's own byte order.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        File.WriteAllBytes(Path.Combine(_folder, relative), bytes);
    }

    [Fact]
    public void A_folder_of_sprite_files_loads_shapes_and_images()
    {
        WritePng("logo.png", 200, 100);
        // Strict JSON allows neither the comment nor the comma after the last sprite, so this text
        // also checks that the loader accepts both.
        Write("shapes.json", """
            {
              // the ball and the bar
              "sprites": [
                { "name": "ball", "size": [1, 1], "shapes": [
                    { "type": "circle", "radius": 0.5, "fill": { "gradient": ["#FF8800", "#FFEE00"], "direction": "radial" },
                      "outline": { "color": "#000000", "width": 0.04 }, "shadow": { "color": "#00000066", "offset": [0.03, -0.03], "blur": 0.02 } } ] },
                { "name": "bar", "size": [0.4, 3], "pivot": [0.5, 0], "shapes": [
                    { "type": "rect", "size": [0.4, 3], "cornerRadius": 0.2, "fill": "#FFFFFF" },
                    { "type": "polygon", "points": [[-0.2, 0], [0.2, 0], [0, 0.3]], "fill": "#FF000080" } ] },
              ]
            }
            """);
        // Sits one folder down, so the load must search subfolders, and ../logo.png must be
        // resolved against the folder of this file, not the root.
        Write("ui/images.json", """
            { "sprites": [
                { "name": "logo", "image": "../logo.png", "border": [0.1, 0.1, 0.1, 0.1] },
                { "name": "icon", "image": "../logo.png", "region": [0, 0, 50, 25], "pixelsPerUnit": 50 } ] }
            """);

        var library = SpriteLibrary.LoadFolder(_folder);

        Assert.Equal(4, library.Count);
        var ball = library.Get("ball");
        var circle = Assert.Single(ball.Shapes);
        Assert.Equal(SpriteShapeKind.Circle, circle.Kind);
        Assert.Equal(new SpriteFill(Color.FromHex("#FF8800"), Color.FromHex("#FFEE00"), GradientDirection.Radial), circle.Fill);
        Assert.Equal(new SpriteOutline(Color.Black, 0.04f), circle.Outline);
        Assert.Equal(new Vector2(0.03f, -0.03f), circle.Shadow!.Value.Offset);
        var bar = library.Get("bar");
        Assert.Equal(new Vector2(0.5f, 0f), bar.Pivot);
        Assert.Equal(0.2f, bar.Shapes[0].CornerRadius);
        Assert.Equal(3, bar.Shapes[1].Points.Count);
        var logo = library.Get("logo");
        Assert.True(logo.IsImage);
        Assert.Equal(Path.Combine(_folder, "logo.png"), logo.ImagePath);
        // The file gives no size or pixelsPerUnit, so the size comes from the PNG header at 100
        // pixels per unit: 200 x 100 pixels become 2 x 1 units.
        Assert.Equal(new Vector2(2f, 1f), logo.Size);
        Assert.Equal(new Vector4(0.1f), logo.Border);
        var icon = library.Get("icon");
        Assert.Equal(new PixelRect(0, 0, 50, 25), icon.ImageRegion);
        // The region, not the whole image, sets the size: 50 / 50 = 1 and 25 / 50 = 0.5 units.
        Assert.Equal(new Vector2(1f, 0.5f), icon.Size);
    }

    /// <summary>
    /// Pairs a faulty file with a fragment its message must contain. A sprite is called by its name
    /// if it has one and otherwise by its index, as in sprite #0, and the $ paths start at the
    /// sprite, not at the file root. Two of the limits in numbers: a cornerRadius of 0.2 on a side
    /// of 0.2 exceeds the half, 0.1, and the dart's third point, (0.2, 0.2), dents the outline.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { """{ "sprites": [ { "name": "ball", "size": [1, 1] """, "(line 1)" },
        { """{ "sprite": [] }""", "expected an object with a \"sprites\" array" },
        { """{ "sprites": [ { "size": [1, 1], "shapes": [] } ] }""", "sprite #0: needs a \"name\"" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": [ { "type": "circle", "radiu": 0.5, "fill": "#FFFFFF" } ] } ] }""", "sprite 'ball': unknown field 'radiu' (at $.shapes[0].radiu)" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": [ { "type": "circle", "radius": 0.5, "fill": "#12" } ] } ] }""", "sprite 'ball', shape #0: fill '#12' is not a colour" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": [ { "type": "circle", "radius": 0, "fill": "#FFFFFF" } ] } ] }""", "sprite 'ball', shape #0: circle needs a positive radius" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": [ { "type": "star", "fill": "#FFFFFF" } ] } ] }""", "unknown type 'star'" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": [ { "type": "circle", "radius": 1 } ] } ] }""", "needs a \"fill\" or an \"outline\"" },
        { """{ "sprites": [ { "name": "dart", "size": [1, 1], "shapes": [ { "type": "polygon", "points": [[0,0],[1,0],[0.2,0.2],[0,1]], "fill": "#FFFFFF" } ] } ] }""", "sprite 'dart', shape #0: polygon points must form a convex outline" },
        { """{ "sprites": [ { "name": "bar", "size": [1, 1], "shapes": [ { "type": "rect", "size": [1, 0.2], "cornerRadius": 0.2, "fill": "#FFFFFF" } ] } ] }""", "cornerRadius must lie between 0 and half the smaller side" },
        { """{ "sprites": [ { "name": "ball", "shapes": [ { "type": "circle", "radius": 0.5, "fill": "#FFFFFF" } ] } ] }""", "sprite 'ball': needs a positive \"size\"" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1, 1], "shapes": [] } ] }""", "sprite 'ball': A vector must be an array of 2 numbers" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": [ { "type": "circle", "radius": "big", "fill": "#FFFFFF" } ] } ] }""", "sprite 'ball': the value must be a number (at $.shapes[0].radius)" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "pivot": [2, 0], "shapes": [ { "type": "circle", "radius": 0.5, "fill": "#FFFFFF" } ] } ] }""", "pivot must lie in [0, 1]" },
        { """{ "sprites": [ { "name": "logo", "image": "missing.png" } ] }""", "sprite 'logo': image 'missing.png' not found" },
        { """{ "sprites": [ { "name": "logo", "image": "../outside.png" } ] }""", "sprite 'logo': image path '../outside.png' leaves the asset folder" },
        { """{ "sprites": [ { "name": "logo", "image": "/etc/passwd" } ] }""", "must be relative to the sprite file" },
        { """{ "sprites": [ { "name": "logo", "image": "logo.txt" } ] }""", "the pixel size of 'logo.txt' cannot be read" },
        { """{ "sprites": [ { "name": "both", "size": [1, 1], "image": "logo.txt", "shapes": [ { "type": "circle", "radius": 0.5, "fill": "#FFFFFF" } ] } ] }""", "has both an image and shapes" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": [ { "type": "circle", "radius": 0.5, "fill": { "gradient": ["#000000", "#FFFFFF"], "direction": "diagonal" } } ] } ] }""", "sprite 'ball', shape #0: fill: the value must be one of: vertical, horizontal, radial (at $.direction)" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": [ { "type": "circle", "radius": 0.5, "outline": { "color": 5, "width": 0.1 } } ] } ] }""", "sprite 'ball': A colour must be a text like \"#RRGGBB\" or \"#RRGGBBAA\" (at $.shapes[0].outline.color)" },
        { """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": { "type": "circle" } } ] }""", "sprite 'ball': the value has the wrong kind (at $.shapes)" },
        { """{ "sprites": [ { "name": "icon", "image": "logo.txt", "region": [0, 0, 1.5, 2] } ] }""", "sprite 'icon': the value must be a number (at $.region[2])" },
    };

    /// <summary>
    /// AddFile takes no root folder, and the bounds for images are tighter than the test folder:
    /// ../outside.png, seen from sprites/, would still lie inside the test folder, yet it is
    /// refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_a_message_naming_the_file_and_sprite(string json, string expected)
    {
        // Must exist beside the JSON file, so that the row about an unreadable pixel size gets
        // past the check for a missing image.
        Write("sprites/logo.txt", "not a picture");
        var path = Write("sprites/broken.json", json);

        var error = Assert.Throws<SpriteLibraryException>(() => new SpriteLibrary().AddFile(path));

        Assert.StartsWith(path, error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Field_names_and_values_are_read_whatever_their_letter_case()
    {
        // Mixes letter case in field names and in the direction value, and leaves the colour out
        // of the outline.
        var path = Write("cases.json", """
            { "sprites": [ { "name": "dot", "SIZE": [2, 1], "Pivot": [0, 1], "Shapes": [
                { "type": "circle", "Radius": 0.5, "Fill": { "Gradient": ["#000000", "#FFFFFF"], "Direction": "Horizontal" }, "Outline": { "Width": 0.1 } } ] } ] }
            """);

        var library = new SpriteLibrary();
        library.AddFile(path);

        var dot = library.Get("dot");
        Assert.Equal(new Vector2(2f, 1f), dot.Size);
        Assert.Equal(new Vector2(0f, 1f), dot.Pivot);
        Assert.Equal(new SpriteFill(Color.FromHex("#000000"), Color.FromHex("#FFFFFF"), GradientDirection.Horizontal), dot.Shapes[0].Fill);
        // With no colour in the file, the outline falls back to black.
        Assert.Equal(new SpriteOutline(Color.Black, 0.1f), dot.Shapes[0].Outline);
    }

    [Fact]
    public void A_name_defined_twice_names_both_files()
    {
        var sprite = """{ "sprites": [ { "name": "ball", "size": [1, 1], "shapes": [ { "type": "circle", "radius": 0.5, "fill": "#FFFFFF" } ] } ] }""";
        var first = Write("a.json", sprite);
        var second = Write("b.json", sprite);

        // Expecting b.json to be reported as the duplicate relies on a.json being read first.
        var error = Assert.Throws<SpriteLibraryException>(() => SpriteLibrary.LoadFolder(_folder));

        Assert.Contains($"{second}: sprite 'ball' is already defined in {first}", error.Message);
    }

    [Fact]
    public void Asking_for_an_unknown_sprite_names_it()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => new SpriteLibrary().Get("ghost"));
        Assert.Contains("'ghost'", error.Message);
        // A missing folder is a loading error and raises the library's own exception type, whereas
        // an unknown name is a failed lookup.
        Assert.Throws<SpriteLibraryException>(() => SpriteLibrary.LoadFolder(Path.Combine(_folder, "nope")));
    }
}
