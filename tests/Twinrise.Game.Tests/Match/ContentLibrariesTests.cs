using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Tests.Match;

public class ContentLibrariesTests
{
    [Fact]
    public void Libraries_read_ahead_go_to_the_first_world_that_registers_content_and_every_other_world_reads_its_own()
    {
        // A catalog of its own, so no other test takes the libraries read ahead for it.
        var catalog = GameCatalog.LoadDefault();
        ContentLibraries.StartReading(catalog.Assets);
        var first = new World(1);
        var second = new World(2);

        LevelSession.RegisterContent(first, catalog.Assets);
        LevelSession.RegisterContent(second, catalog.Assets);

        var firstSprites = first.Services.Get<SpriteLibrary>();
        var secondSprites = second.Services.Get<SpriteLibrary>();
        Assert.NotSame(firstSprites, secondSprites);
        Assert.NotSame(first.Services.Get<AnimationLibrary>(), second.Services.Get<AnimationLibrary>());
        // Both hold the whole content: the course's sprites and the skins' skeletons.
        Assert.True(firstSprites.Contains("match/coin") && secondSprites.Contains("match/coin"));
        Assert.NotNull(first.Services.Get<AnimationLibrary>().GetSkeleton("bar_default"));
    }
}
