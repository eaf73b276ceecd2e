/*
 * Checks what the loader returns for sound content, and how it treats missing, failed and
 * ambiguous files. Each test writes its own small files to a temporary folder, loads them through
 * one loader and inspects the objects. Several tests compare instances and not just values,
 * because references, inner assets and repeated loads are expected to share one object per asset
 * within a loader.
 */
using Twinrise.Engine.Rendering;
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Assets;

public sealed class DataAssetLoadingTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void Every_kind_of_value_is_bound_by_field_name()
    {
        // One field of each supported kind, with values chosen so that none equals the default
        // checked in the next test. Some parts are left out on purpose: the second step has no
        // seconds and the circle has no size.
        _assets.Write("Data/Full.json", """
            {
              // comments help authors and are allowed
              "$type": "Sample",
              "count": -3,
              "big": 4000000000,
              "speed": 2.25,
              "title": "Hello",
              "enabled": false,
              "fruit": "Plum",
              "moods": ["Calm", "Sleepy"],
              "offset": [1, 2],
              "position": [1.5, -2, 3],
              "tint": "#FF000080",
              "numbers": [3, 1, 2],
              "steps": [ { "share": 0.6, "seconds": 60 }, { "share": 0.8 } ],
              "box": { "label": "crate", "sizes": [4, 5] },
              "shape": { "$type": "Circle", "radius": 2 },
              "template": "Levels/World1/Level01",
              "curve": { "keys": [ { "time": 0, "value": 0, "outTangent": 1 }, { "time": 1, "value": 1, "inTangent": 1 } ] },
              "maybe": 12
            }
            """);

        var sample = _assets.Loader().Load<Sample>("Data/Full");

        // Name and path come from where the file is, not from its content: the path drops the
        // extension and the name is its last part.
        Assert.Equal("Full", sample.Name);
        Assert.Equal("Data/Full", sample.Path);
        Assert.Equal(-3, sample.Count);
        // This is above 2147483647, the largest int, so a binding that went through int would fail
        // here.
        Assert.Equal(4000000000u, sample.Big);
        Assert.Equal(2.25f, sample.Speed);
        Assert.Equal("Hello", sample.Title);
        Assert.False(sample.Enabled);
        Assert.Equal(Fruit.Plum, sample.Fruit);
        // A flags value is written as an array of names, which are combined into one value.
        Assert.Equal(Moods.Calm | Moods.Sleepy, sample.Moods);
        Assert.Equal(new Vector2(1, 2), sample.Offset);
        Assert.Equal(new Vector3(1.5f, -2, 3), sample.Position);
        // The last two hex digits are the alpha: 80 is 128, so alpha is 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), sample.Tint);
        Assert.Equal([3, 1, 2], sample.Numbers);
        Assert.Equal(2, sample.Steps.Length);
        Assert.Equal((0.6f, 60), (sample.Steps[0].Share, sample.Steps[0].Seconds));
        // An omitted struct field ends up as zero, here the seconds.
        Assert.Equal((0.8f, 0), (sample.Steps[1].Share, sample.Steps[1].Seconds));
        Assert.Equal("crate", sample.Box!.Label);
        Assert.Equal([4, 5], sample.Box.Sizes);
        var circle = Assert.IsType<Circle>(sample.Shape);
        // The radius comes from the file, while the size of 1 is what remains when the key is
        // absent.
        Assert.Equal((2f, 1f), (circle.radius, circle.size));
        Assert.Equal(new AssetReference("Levels/World1/Level01"), sample.Template);
        // The keys run from 0 to 1 with a slope of 1 at both ends, which fits a straight line, so
        // the middle is 0.5. The 3 is the number of decimal places compared.
        Assert.Equal(0.5f, sample.Curve!.Evaluate(0.5f), 3);
        Assert.Equal(12, sample.Maybe);
    }

    [Fact]
    public void Fields_left_out_keep_the_defaults_of_the_record()
    {
        _assets.Write("Data/Empty.json", """{ "$type": "Sample" }""");

        var sample = _assets.Loader().Load<Sample>("Data/Empty");

        // These values belong to the Sample type, so changing a default there means changing this
        // line.
        Assert.Equal((7, 1.5f, "untitled", true, Fruit.Pear), (sample.Count, sample.Speed, sample.Title, sample.Enabled, sample.Fruit));
        Assert.Equal(Color.White, sample.Tint);
        Assert.Empty(sample.Numbers);
        Assert.Null(sample.Box);
        Assert.False(sample.Template.IsSet);
        Assert.Null(sample.Maybe);
    }

    [Fact]
    public void References_between_files_resolve_to_one_shared_instance_even_in_a_cycle()
    {
        // A refers to B and B back to A, and A also lists itself among its friends, so A is needed
        // again before its own fields are complete.
        _assets.Write("Data/A.json", """{ "$type": "Sample", "title": "A", "next": "Data/B", "friends": ["Data/B", "Data/A"] }""")
               .Write("Data/B.json", """{ "$type": "Sample", "title": "B", "next": "Data/A" }""");
        var loader = _assets.Loader();

        var a = loader.Load<Sample>("Data/A");
        var b = loader.Load<Sample>("Data/B");

        Assert.Same(b, a.Next);
        Assert.Same(a, b.Next);
        Assert.Same(a, a.Friends[1]);
        Assert.Equal("B", a.Next!.Title);
        // A repeated load returns the stored object and does not build a second one.
        Assert.Same(a, loader.Load<Sample>("Data/A"));
    }

    [Fact]
    public void Inner_assets_are_reached_by_file_and_name_from_anywhere_and_by_name_within_their_file()
    {
        // "#Premium" has no file part, so it means this same file, and it stands before the item
        // it names, so order within the file must not matter. Basic omits "$type" because the
        // field already implies its type, while Premium names a more specific one.
        _assets.Write("Shop/Goods.json", """
            {
              "$type": "Sample",
              "favourite": "#Premium",
              "items": [
                { "$name": "Basic", "cost": 10, "owner": "Shop/Goods" },
                { "$type": "SpecialItem", "$name": "Premium", "cost": 99, "tag": "gold" }
              ]
            }
            """).Write("Shop/Buyer.json", """{ "$type": "Sample", "items": ["Shop/Goods#Premium", "Shop/Goods#Basic"] }""");
        var loader = _assets.Loader();

        // Buyer is loaded first, so Goods is first reached through a reference. The direct load
        // after it must give the same objects.
        var buyer = loader.Load<Sample>("Shop/Buyer");
        var goods = loader.Load<Sample>("Shop/Goods");

        var premium = Assert.IsType<SpecialItem>(goods.Items[1]);
        Assert.Equal(("Premium", "Shop/Goods#Premium", 99, "gold"), (premium.Name, premium.Path, premium.Cost, premium.Tag));
        Assert.Same(premium, goods.Favourite);
        Assert.Same(goods, goods.Items[0].Owner);
        // Buyer lists the two items in the opposite order to Goods, so the indexes are crossed
        // here.
        Assert.Same(premium, buyer.Items[0]);
        Assert.Same(goods.Items[0], buyer.Items[1]);
    }

    [Fact]
    public void A_folder_gives_every_asset_of_the_type_in_it_and_below_in_path_order()
    {
        // The files cover a subfolder, another asset type, a file that is not JSON and a folder
        // outside the one requested.
        _assets.Write("Resources/Worlds/World2.json", """{ "$type": "Sample", "title": "2" }""")
               .Write("Resources/Worlds/World1.json", """{ "$type": "Sample", "title": "1" }""")
               .Write("Resources/Worlds/Extra/World3.json", """{ "$type": "Sample", "title": "3" }""")
               .Write("Resources/Worlds/Note.json", """{ "$type": "Other", "value": 1 }""")
               .Write("Resources/Worlds/readme.txt", "not an asset")
               .Write("Resources/Elsewhere/World9.json", """{ "$type": "Sample", "title": "9" }""");
        var loader = _assets.Loader();

        var worlds = loader.Resources.LoadAll<Sample>("Worlds");

        // The whole path is compared, so Extra/World3 precedes World1 and World2 because E sorts
        // before W.
        Assert.Equal(["3", "1", "2"], worlds.Select(w => w.Title));
        Assert.Single(loader.Resources.LoadAll<Other>("Worlds"));
        // Asking for the base type counts the three samples and the one Other; the text file and
        // the Elsewhere folder stay out.
        Assert.Equal(4, loader.LoadFolder<DataAsset>("Resources/Worlds").Count);
    }

    [Fact]
    public void Try_load_gives_null_only_when_the_file_is_missing()
    {
        // Broken.json misspells its field name, so the file exists but cannot be bound.
        _assets.Write("Resources/Backgrounds/Area1.json", """{ "$type": "Other", "value": 3 }""")
               .Write("Resources/Backgrounds/Broken.json", """{ "$type": "Other", "valu": 3 }""");
        var loader = _assets.Loader();

        Assert.Equal(3, loader.Resources.TryLoad<Other>("Backgrounds/Area1")!.value);
        Assert.Null(loader.Resources.TryLoad<Other>("Backgrounds/Area2"));
        // A null here would pass a damaged file off as an absent one, so the error has to come
        // through.
        Assert.Throws<AssetLoadException>(() => loader.Resources.TryLoad<Other>("Backgrounds/Broken"));
    }

    [Fact]
    public void A_failed_load_caches_nothing_so_the_fixed_file_loads_afterwards()
    {
        // A is valid by itself and fails only through B.
        _assets.Write("Data/A.json", """{ "$type": "Sample", "next": "Data/B" }""")
               .Write("Data/B.json", """{ "$type": "Sample", "count": "many" }""");
        var loader = _assets.Loader();
        Assert.Throws<AssetLoadException>(() => loader.Load<Sample>("Data/A"));

        _assets.Write("Data/B.json", """{ "$type": "Sample", "count": 5 }""");

        // A is loaded again from the same loader, so neither the failed B nor a half-built A may
        // have been kept.
        Assert.Equal(5, loader.Load<Sample>("Data/A").Next!.Count);
    }

    [Fact]
    public void Text_assets_are_found_with_or_without_their_extension()
    {
        // Twice exists with two extensions, so its bare name does not settle which file is meant.
        _assets.Write("Resources/Texts/Table.xml", "<root/>")
               .Write("Resources/Texts/Twice.txt", "a")
               .Write("Resources/Texts/Twice.csv", "b");
        var loader = _assets.Loader();

        var table = loader.Resources.LoadText("Texts/Table");

        // The name has no extension, but the path keeps it, even though the request left it out.
        Assert.Equal(("Table", "Resources/Texts/Table.xml", "<root/>"), (table.Name, table.Path, table.Text));
        Assert.Equal("a", loader.LoadText("Resources/Texts/Twice.txt").Text);
        var ambiguous = Assert.Throws<AssetLoadException>(() => loader.LoadText("Resources/Texts/Twice"));
        // The candidates are listed in name order, csv before txt, although the txt file was
        // written first.
        Assert.Contains("Twice.csv, Twice.txt", ambiguous.Message);
        Assert.Contains("no such text file", Assert.Throws<AssetLoadException>(() => loader.LoadText("Resources/Texts/None")).Message);
    }
}
