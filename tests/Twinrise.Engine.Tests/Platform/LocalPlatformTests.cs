/*
 * Checks that the local platform puts its services into a world under their interfaces, and that
 * registration is enough to make them work. One test compares instances, one plays an
 * advertisement by running the world's frames, and one covers the quit request by itself.
 */
using Twinrise.Engine.Core;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Platform.Local;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Platform;

public sealed class LocalPlatformTests
{
    [Fact]
    public void A_world_reaches_every_service_by_its_interface()
    {
        using var folder = new TempFolder();
        using var platform = new LocalPlatform(folder.Path, [new StoreProductDefinition("PackSmall", "Small pack", "", 2.99m)]);
        var world = new World();

        platform.RegisterIn(world);

        Assert.Same(platform.Advertising, world.Services.Get<IAdvertising>());
        Assert.Same(platform.Purchases, world.Services.Get<IPurchases>());
        Assert.Same(platform.Analytics, world.Services.Get<IAnalytics>());
        Assert.Same(platform.GameServices, world.Services.Get<IGameServices>());
        // One object serves two interfaces, so the credentials belong to the player who signed in
        // through the game services.
        Assert.Same(platform.GameServices, world.Services.Get<IPlayerCredentials>());
        Assert.Same(platform.UrlOpener, world.Services.Get<IUrlOpener>());
        Assert.Same(platform.Lifetime, world.Services.Get<IApplicationLifetime>());
    }

    [Fact]
    public void The_advertisement_counts_down_in_the_worlds_frames()
    {
        using var folder = new TempFolder();
        using var platform = new LocalPlatform(folder.Path, []);
        var world = new World();
        platform.RegisterIn(world);
        var ads = world.Services.Get<IAdvertising>();
        ads.Initialize();
        bool? watched = null;

        ads.ShowRewardedVideo(w => watched = w);
        // Nothing here attaches the advertising service by hand; RegisterIn must have done it, or
        // the countdown would not move and watched would stay null.
        new FixedStepDriver(world, 0.25f).RunSeconds(LocalAdvertising.DefaultAdSeconds);

        Assert.True(watched);
    }

    [Fact]
    public void A_quit_request_is_seen_once()
    {
        var lifetime = new ApplicationLifetime();
        var heard = 0;
        lifetime.QuitRequested += () => heard++;

        lifetime.Quit();
        // The repeated request keeps the flag set but must not raise the event again, so shutdown
        // handlers run once.
        lifetime.Quit();

        Assert.True(lifetime.IsQuitRequested);
        Assert.Equal(1, heard);
    }
}
