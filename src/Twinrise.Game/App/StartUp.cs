using System.Collections;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Scenes;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.App;

/// <summary>The first scene's only job: one frame later, load the bootstrap scene in its place.</summary>
public sealed class SplashLoad : Component
{
    /// <summary>The bootstrap scene, by its registered name.</summary>
    [Authored] public string bootstrap = "Bootstrap";

    public SceneLoadOperation? Operation { get; private set; }

    protected override void Start() => StartRoutine(CoLoad());

    private IEnumerator CoLoad()
    {
        yield return null;
        Operation = World.Scenes.LoadSceneAsync(bootstrap, LoadSceneMode.Single, priority: 100);
    }
}

/// <summary>
/// The bootstrap scene: fades the splash picture in, instantiates the app-wide object with a spinner turning
/// while it loads, and then hands over to the scene flow that object carries.
/// </summary>
public sealed class BootstrapTemplates : Component
{
    [Authored] public AssetReference gameManagerTemplate;
    [Authored] public Image? loadingSplash;
    [Authored] public Image? splashImage;
    [Authored] public float splashTime = 2f;
    [Authored] public float loadingSpeed = 64f;

    /// <summary>The app-wide object once it exists.</summary>
    public GameObject? AppObject { get; private set; }

    public bool IsDone { get; private set; }

    protected override void Start() => StartRoutine(CoStart());

    private IEnumerator CoStart()
    {
        SetSpinnerVisible(false);
        var endColor = splashImage?.Color ?? Color.White;
        var startColor = endColor.WithAlpha(0f);
        if (splashImage is not null) splashImage.Color = startColor;
        yield return null;

        var loader = World.Services.TryGet<AssetLoader>();
        var handle = loader is not null && gameManagerTemplate.IsSet
            ? loader.InstantiateAsync(gameManagerTemplate.Path, World, null, GameObject.Scene)
            : null;
        var t = 0f;
        while (t < splashTime)
        {
            t += World.Clock.DeltaTime;
            if (splashImage is not null) splashImage.Color = Color.Lerp(startColor, endColor, Math.Clamp(t / splashTime, 0f, 1f));
            yield return null;
        }
        if (splashImage is not null) splashImage.Color = endColor;
        SetSpinnerVisible(true);
        while (handle is not null && !handle.IsDone)
        {
            if (loadingSplash is not null) loadingSplash.Transform.LocalRotation -= World.Clock.DeltaTime * loadingSpeed;
            yield return null;
        }
        SetSpinnerVisible(false);
        if (handle is { Status: AssetHandleStatus.Succeeded }) AppObject = handle.Result;
        else if (handle?.Exception is { } error) World.ReportException(error, this, "app-wide object");
        IsDone = true;
    }

    private void SetSpinnerVisible(bool visible)
    {
        if (loadingSplash is not null) loadingSplash.Enabled = visible;
    }
}
