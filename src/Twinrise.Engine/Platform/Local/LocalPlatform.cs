using Twinrise.Engine.Core;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Platform.Local;

/// <summary>
/// The desktop's platform services over one user data folder, registered in a world's services by their
/// interfaces. The host keeps this object to draw the advertisement and the purchase dialog.
/// </summary>
public sealed class LocalPlatform : IDisposable
{
    public LocalPlatform(string userDataFolder, IEnumerable<StoreProductDefinition> products, TimeProvider? clock = null, IReadOnlyList<AdCreative>? adCreatives = null)
    {
        Advertising = new LocalAdvertising(userDataFolder, clock, creatives: adCreatives);
        Purchases = new LocalPurchases(userDataFolder, products, clock: clock);
        Analytics = JsonLinesAnalytics.InFolder(userDataFolder, clock);
        GameServices = new LocalGameServices(userDataFolder, clock);
        UrlOpener = new SystemUrlOpener();
        Lifetime = new ApplicationLifetime();
    }

    public LocalAdvertising Advertising { get; }
    public LocalPurchases Purchases { get; }
    public JsonLinesAnalytics Analytics { get; }
    public LocalGameServices GameServices { get; }
    public SystemUrlOpener UrlOpener { get; }
    public ApplicationLifetime Lifetime { get; }

    /// <summary>Registers every service under its interface and runs the advertisement countdown in the world's frames.</summary>
    public void RegisterIn(World world)
    {
        world.Services.Register<IAdvertising>(Advertising);
        world.Services.Register<IPurchases>(Purchases);
        world.Services.Register<IAnalytics>(Analytics);
        world.Services.Register<IGameServices>(GameServices);
        world.Services.Register<IPlayerCredentials>(GameServices);
        world.Services.Register<IUrlOpener>(UrlOpener);
        world.Services.Register<IApplicationLifetime>(Lifetime);
        Advertising.AttachTo(world);
    }

    public void Dispose() => Analytics.Dispose();
}
