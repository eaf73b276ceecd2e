/*
 * Turns the JSON text of one sprite data file into finished Sprite objects in two steps. Read
 * parses the text and walks the "sprites" array; for each element, ReadSprite and the smaller
 * readers copy the fields into private data classes whose mostly nullable members record what was
 * left out. Build then checks those values, fills in defaults and hands over to BuildImage or to
 * BuildShape for each shape. Problems in the data surface as SpriteLibraryException, with a
 * "where" text passed down the calls so that the message names the file, sprite and shape. Nothing
 * is kept between calls, and the disk is touched only for image sprites.
 */
using System.Numerics;
using System.Text.Json;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Assets;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// Reads a sprite data file:
/// <code>
/// { "sprites": [
///   { "name": "ball", "size": [1, 1], "pivot": [0.5, 0.5],
///     "shapes": [ { "type": "circle", "radius": 0.5, "fill": { "gradient": ["#FF8800", "#FFEE00"], "direction": "radial" },
///                   "outline": { "color": "#000000", "width": 0.04 }, "shadow": { "color": "#00000066", "offset": [0.03, -0.03], "blur": 0.02 } } ] },
///   { "name": "bar", "size": [0.4, 3], "shapes": [ { "type": "rect", "size": [0.4, 3], "cornerRadius": 0.2, "fill": "#FFFFFF" } ] },
///   { "name": "logo", "image": "logo.png", "pixelsPerUnit": 100, "region": [0, 0, 256, 128], "border": [0.1, 0.1, 0.1, 0.1] } ] }
/// </code>
/// A shape's type is circle (center, radius), rect (center, size, cornerRadius, rotation) or polygon (points, convex).
/// An image sprite's size defaults to its pixel size (PNG files) divided by pixelsPerUnit (100).
/// </summary>
public static class SpriteFileReader
{
    private const float DefaultPixelsPerUnit = 100f;

    /// <summary>
    /// All or nothing: the first bad sprite throws, and the sprites read before it are dropped.
    /// Both paths should be full paths, as SpriteLibrary.AddFile passes them, because
    /// ResolveImagePath takes the folder of the file and compares path prefixes. Two sprites of the
    /// same name pass here; SpriteLibrary.Add rejects the second.
    /// </summary>
    public static IReadOnlyList<Sprite> Read(string json, string file, string assetRoot)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, DataJson.DocumentOptions); }
        catch (JsonException exception) { throw new SpriteLibraryException($"{file}: {Describe(exception)}", exception); }

        // The document must stay open until Build has run for each sprite: a shape's fill is kept
        // as a JsonElement, which reads from the document's memory and throws once that is
        // disposed.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new SpriteLibraryException($"{file}: expected an object with a \"sprites\" array.");
            var sprites = new List<Sprite>();
            var index = 0;
            foreach (var element in list.EnumerateArray())
            {
                // The name is read by hand before the other fields so that an error in any of them
                // can name the sprite. An element that is not an object, or a name that is not a
                // string, gives null, and the message falls back to the zero-based index.
                var name = element.ValueKind == JsonValueKind.Object && element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString()!
                    : null;
                var where = name is null ? $"{file}: sprite #{index}" : $"{file}: sprite '{name}'";
                if (string.IsNullOrWhiteSpace(name)) throw new SpriteLibraryException($"{where}: needs a \"name\".");
                SpriteDto dto;
                try { dto = ReadSprite(element); }
                catch (JsonException exception) { throw new SpriteLibraryException($"{where}: {Describe(exception)}", exception); }
                sprites.Add(Build(dto, file, assetRoot, where));
                index++;
            }
            return sprites;
        }
    }

    private static Sprite Build(SpriteDto dto, string file, string assetRoot, string where)
    {
        // A missing pivot passes and becomes the centre when the sprite is made.
        if (dto.Pivot is { } p && (p.X is < 0f or > 1f || p.Y is < 0f or > 1f)) throw Problem(where, "pivot must lie in [0, 1] on both axes");
        // This check and the next leave exactly one look per sprite. An empty shapes list counts
        // as none, so an image with "shapes": [] is accepted, while "shapes": [] alone is refused.
        // Past them, a sprite without an image has at least one shape, which the code below relies
        // on.
        if (dto.Image is not null && dto.Shapes is { Count: > 0 }) throw Problem(where, "has both an image and shapes; give one of them");
        if (dto.Image is null && dto.Shapes is not { Count: > 0 }) throw Problem(where, "needs \"shapes\" or an \"image\"");
        if (dto.Border is { } b && (b.X < 0f || b.Y < 0f || b.Z < 0f || b.W < 0f)) throw Problem(where, "border values cannot be negative");

        if (dto.Image is not null) return BuildImage(dto, file, assetRoot, where);

        // Procedural sprites must state their size; it is not worked out from the extent of the
        // shapes.
        if (dto.Size is not { } size || size.X <= 0f || size.Y <= 0f) throw Problem(where, "needs a positive \"size\" [width, height]");
        var shapes = new List<SpriteShape>(dto.Shapes!.Count);
        for (var i = 0; i < dto.Shapes.Count; i++) shapes.Add(BuildShape(dto.Shapes[i], $"{where}, shape #{i}"));
        return new Sprite(dto.Name, size, shapes)
        {
            Pivot = dto.Pivot ?? new Vector2(0.5f, 0.5f),
            Border = dto.Border ?? Vector4.Zero,
            SourceFile = file,
        };
    }

    /// <summary>
    /// Settles the path, scale, region and size in that order, since the size may depend on the
    /// three before it.
    /// </summary>
    private static Sprite BuildImage(SpriteDto dto, string file, string assetRoot, string where)
    {
        var imagePath = ResolveImagePath(dto.Image!, file, assetRoot, where);
        if (!File.Exists(imagePath)) throw Problem(where, $"image '{dto.Image}' not found at {imagePath}");
        var pixelsPerUnit = dto.PixelsPerUnit ?? DefaultPixelsPerUnit;
        // Must come before the division that derives the size. It applies even when a size is
        // given and the scale goes unused.
        if (pixelsPerUnit <= 0f) throw Problem(where, "pixelsPerUnit must be positive");

        PixelRect? region = null;
        if (dto.Region is { } r)
        {
            // The length test has to stay first, because the other tests index up to r[3].
            if (r.Length != 4 || r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0)
                throw Problem(where, "region must be [x, y, width, height] with x, y >= 0 and a positive width and height");
            region = new PixelRect(r[0], r[1], r[2], r[3]);
        }

        // An explicit size wins, then the region's pixel size, then the whole image's size from
        // its PNG header. With a region or a size given, the image file is not opened here, so
        // formats other than PNG work too.
        var size = dto.Size;
        if (size is null)
        {
            Vector2 pixels;
            if (region is { } known) pixels = new Vector2(known.Width, known.Height);
            else if (PngSize.TryRead(imagePath, out var width, out var height)) pixels = new Vector2(width, height);
            else throw Problem(where, $"give a \"size\": the pixel size of '{dto.Image}' cannot be read (only PNG headers are read)");
            // A region of 256 by 128 pixels at 100 pixels per unit gives a sprite of 2.56 by 1.28
            // world units.
            size = pixels / pixelsPerUnit;
        }
        // Covers a size written in the file, which has not been checked up to this point, as well
        // as a derived one.
        if (size.Value.X <= 0f || size.Value.Y <= 0f) throw Problem(where, "size must be positive");

        return new Sprite(dto.Name, size.Value)
        {
            Pivot = dto.Pivot ?? new Vector2(0.5f, 0.5f),
            Border = dto.Border ?? Vector4.Zero,
            ImagePath = imagePath,
            ImageRegion = region,
            SourceFile = file,
        };
    }

    /// <summary>Image paths are relative to the data file and may not leave the asset folder.</summary>
    private static string ResolveImagePath(string image, string file, string assetRoot, string where)
    {
        // Path.Combine would drop the data file's folder if the second path were rooted, so such
        // paths are refused first.
        if (Path.IsPathRooted(image)) throw Problem(where, $"image path '{image}' must be relative to the sprite file");
        // GetFullPath folds ".." segments away, so the prefix test below sees where the path ends
        // up: "../x.png" is fine from a sub-folder of the asset root but not from the root itself.
        var full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, image));
        // The closing separator keeps a sibling folder from matching: without it, a root ending in
        // "art" would also accept a path in "art-old".
        var root = assetRoot.EndsWith(Path.DirectorySeparatorChar) ? assetRoot : assetRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw Problem(where, $"image path '{image}' leaves the asset folder {assetRoot}");
        return full;
    }

    /// <summary>
    /// Checks only the fields that matter to the shape's type. Type names are matched exactly, so
    /// "Circle" is unknown.
    /// </summary>
    private static SpriteShape BuildShape(ShapeDto dto, string where)
    {
        var kind = dto.Type switch
        {
            "circle" => SpriteShapeKind.Circle,
            "rect" => SpriteShapeKind.Rect,
            "polygon" => SpriteShapeKind.Polygon,
            null => throw Problem(where, "needs a \"type\" (circle, rect or polygon)"),
            _ => throw Problem(where, $"unknown type '{dto.Type}' (circle, rect or polygon)"),
        };
        switch (kind)
        {
            // "is not > 0f" is also true for null, so a missing radius is reported the same way as
            // zero or a negative one.
            case SpriteShapeKind.Circle when dto.Radius is not > 0f:
                throw Problem(where, "circle needs a positive radius");
            case SpriteShapeKind.Rect when dto.Size is not { X: > 0f, Y: > 0f }:
                throw Problem(where, "rect needs a positive size [width, height]");
            // Reached only when the size test above did not match, so the size is present here. A
            // rect of 0.4 by 3 allows a cornerRadius up to 0.2.
            case SpriteShapeKind.Rect when dto.CornerRadius is { } c && (c < 0f || c > MathF.Min(dto.Size!.Value.X, dto.Size.Value.Y) / 2f):
                throw Problem(where, "cornerRadius must lie between 0 and half the smaller side");
            case SpriteShapeKind.Polygon when dto.Points is not { Count: >= 3 }:
                throw Problem(where, "polygon needs at least 3 points");
            case SpriteShapeKind.Polygon when !IsConvex(dto.Points!):
                throw Problem(where, "polygon points must form a convex outline");
        }
        // A shadow alone is not enough to make a shape.
        if (dto.Fill is null && dto.Outline is null) throw Problem(where, "needs a \"fill\" or an \"outline\"");
        // An outline written without a width has width 0 and is refused here.
        if (dto.Outline is { } outline && outline.Width <= 0f) throw Problem(where, "outline width must be positive");
        if (dto.Shadow is { } shadow && shadow.Blur < 0f) throw Problem(where, "shadow blur cannot be negative");

        // Fields that belong to another type, such as points on a circle, are copied along rather
        // than refused. Missing numbers and vectors become zero, and missing points an empty
        // array.
        return new SpriteShape
        {
            Kind = kind,
            Center = dto.Center ?? Vector2.Zero,
            Radius = dto.Radius ?? 0f,
            Size = dto.Size ?? Vector2.Zero,
            CornerRadius = dto.CornerRadius ?? 0f,
            Rotation = dto.Rotation ?? 0f,
            Points = dto.Points?.ToArray() ?? [],
            Fill = dto.Fill is null ? null : ReadFill(dto.Fill.Value, where),
            Outline = dto.Outline is { } o ? new SpriteOutline(o.Color, o.Width) : null,
            Shadow = dto.Shadow is { } s ? new SpriteShadow(s.Color, s.Offset ?? Vector2.Zero, s.Blur) : null,
        };
    }

    /// <summary>A fill is a colour text, or { "gradient": [from, to], "direction": "vertical" | "horizontal" | "radial" }.</summary>
    private static SpriteFill ReadFill(JsonElement fill, string where)
    {
        if (fill.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(fill.GetString(), out var solid) ? new SpriteFill(solid) : throw Problem(where, $"fill '{fill.GetString()}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        GradientDto gradient;
        // ReadGradient starts its paths at "$", not at the shape's place in the file, so the
        // message is rebuilt with the shape's "where" and the word "fill".
        try { gradient = ReadGradient(fill); }
        catch (JsonException exception) { throw Problem(where, $"fill: {Describe(exception)}"); }
        // Also catches a missing "gradient", which arrives as null.
        if (gradient.Gradient is not { Length: 2 }) throw Problem(where, "a gradient fill needs exactly two colours");
        return new SpriteFill(gradient.Gradient[0], gradient.Gradient[1], gradient.Direction ?? GradientDirection.Vertical);
    }

    /// <summary>
    /// Walks the closed outline and checks that each corner turns the same way, by the sign of the
    /// cross product of the two edges meeting there. Either winding passes. For (0,0), (2,0),
    /// (0.5,0.5), (0,2) the first corner gives 1 and the second -2, so the outline is refused.
    /// </summary>
    private static bool IsConvex(IReadOnlyList<Vector2> points)
    {
        var sign = 0;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            var c = points[(i + 2) % points.Count];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // A corner that is straight, or that has a repeated point, gives about zero and has no
            // direction to compare.
            if (MathF.Abs(cross) < 1e-9f) continue;
            var s = cross > 0f ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        // Zero means no corner turned at all: the points lie on one line and enclose no area.
        return sign != 0;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Problem(...)" and can
    /// use it inside switch and conditional expressions. It adds the full stop, so the text passed
    /// in should not end with one.
    /// </summary>
    private static SpriteLibraryException Problem(string where, string what) => new($"{where}: {what}.");

    private static string Describe(JsonException exception) => DataJson.Describe(exception);

    private static SpriteDto ReadSprite(JsonElement element)
    {
        // The names listed here are the ones read below; keep the two in step when adding a field.
        var o = DataObject.Of(element, "$", "name", "size", "pivot", "border", "shapes", "image", "pixelsPerUnit", "region");
        return new SpriteDto
        {
            Name = o.String("name") ?? "",
            Size = o.Vector2("size"),
            Pivot = o.Vector2("pivot"),
            Border = o.Vector4("border"),
            Shapes = o.List("shapes", ReadShape),
            Image = o.String("image"),
            PixelsPerUnit = o.Float("pixelsPerUnit"),
            Region = o.Ints("region"),
        };
    }

    /// <summary>
    /// The fill stays a raw element because it may be a text or an object; ReadFill decides later.
    /// A JSON null counts as no fill.
    /// </summary>
    private static ShapeDto ReadShape(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "type", "center", "radius", "size", "cornerRadius", "rotation", "points", "fill", "outline", "shadow");
        return new ShapeDto
        {
            Type = o.String("type"),
            Center = o.Vector2("center"),
            Radius = o.Float("radius"),
            Size = o.Vector2("size"),
            CornerRadius = o.Float("cornerRadius"),
            Rotation = o.Float("rotation"),
            Points = o.List("points", DataObject.ReadVector2),
            Fill = o.TryGet("fill", out var fill, out _) && fill.ValueKind != JsonValueKind.Null ? fill : null,
            Outline = o.Object("outline", ReadOutline),
            Shadow = o.Object("shadow", ReadShadow),
        };
    }

    private static OutlineDto ReadOutline(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "color", "width");
        var outline = new OutlineDto { Width = o.Float("width") ?? 0f };
        // Without a colour the default set in OutlineDto stays in force.
        if (o.Color("color") is { } color) outline.Color = color;
        return outline;
    }

    private static ShadowDto ReadShadow(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "color", "offset", "blur");
        // A missing blur becomes 0, which BuildShape accepts, unlike a missing outline width.
        var shadow = new ShadowDto { Offset = o.Vector2("offset"), Blur = o.Float("blur") ?? 0f };
        if (o.Color("color") is { } color) shadow.Color = color;
        return shadow;
    }

    private static GradientDto ReadGradient(JsonElement element)
    {
        var o = DataObject.Of(element, "$", "gradient", "direction");
        // The number of colours is not checked here but in ReadFill, which also turns a missing
        // direction into vertical.
        return new GradientDto { Gradient = o.List("gradient", DataObject.ReadColor)?.ToArray(), Direction = o.Enum<GradientDirection>("direction") };
    }

    /// <summary>
    /// Null means "not given", which lets Build tell a missing value from a written one, for
    /// example to derive an image's size only when none was stated.
    /// </summary>
    private sealed class SpriteDto
    {
        public string Name { get; set; } = "";
        public Vector2? Size { get; set; }
        public Vector2? Pivot { get; set; }
        public Vector4? Border { get; set; }
        public List<ShapeDto>? Shapes { get; set; }
        public string? Image { get; set; }
        public float? PixelsPerUnit { get; set; }
        public int[]? Region { get; set; }
    }

    private sealed class ShapeDto
    {
        public string? Type { get; set; }
        public Vector2? Center { get; set; }
        public float? Radius { get; set; }
        public Vector2? Size { get; set; }
        public float? CornerRadius { get; set; }
        public float? Rotation { get; set; }
        public List<Vector2>? Points { get; set; }
        public JsonElement? Fill { get; set; }
        public OutlineDto? Outline { get; set; }
        public ShadowDto? Shadow { get; set; }
    }

    private sealed class OutlineDto
    {
        public Color Color { get; set; } = Color.Black;
        public float Width { get; set; }
    }

    private sealed class ShadowDto
    {
        public Color Color { get; set; } = new(0f, 0f, 0f, 0.5f);
        public Vector2? Offset { get; set; }
        public float Blur { get; set; }
    }

    private sealed class GradientDto
    {
        public Color[]? Gradient { get; set; }
        public GradientDirection? Direction { get; set; }
    }
}
