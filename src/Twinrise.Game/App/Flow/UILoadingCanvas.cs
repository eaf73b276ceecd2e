using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Game.UI.Menu;

namespace Twinrise.Game.App.Flow;

/// <summary>
/// The loading screen over everything: a label with the percentage and a bar filled from the left, with a marker
/// riding on its leading edge (from x = 196 at 0 % to x = 824 at 100 % of its 1020-unit strip).
/// </summary>
public sealed class UILoadingCanvas : Component
{
    public const int SortOrder = 900;
    public const float MarkerStart = 196f;
    public const float MarkerTravel = 628f;

    [Authored] public Label? m_loadingProgressText;
    [Authored] public Image? m_loadingProgressImage;
    [Authored] public RectTransform? m_loadingProgressImagePoint;

    public Label? LoadingProgressText => m_loadingProgressText;
    public Image? LoadingProgressImage => m_loadingProgressImage;

    /// <summary>Whether the loading screen is up.</summary>
    public bool IsShown => GameObject.ActiveSelf;

    public void SetProgressText(string text)
    {
        if (m_loadingProgressText is not null) m_loadingProgressText.Text = text;
    }

    public void SetProgressImage(float percent)
    {
        if (m_loadingProgressImage is null) return;
        m_loadingProgressImage.FillAmount = percent;
        if (m_loadingProgressImagePoint is { } point) point.AnchoredPosition = new Vector2(MarkerStart + MarkerTravel * percent, point.AnchoredPosition.Y);
    }

    public void ShowProgress(float value, string info)
    {
        SetProgressText(SceneLoader.ProgressText(value, info));
        SetProgressImage(value);
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The game's loading screen, built under <paramref name="owner"/> (the app-wide object).</summary>
    public static UILoadingCanvas Build(GameObject owner)
    {
        var canvasObject = owner.CreateChild("LoadingCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var root = canvas.RectTransform;
        var sky = MenuStyle.Fill(root, "Sky");
        MenuStyle.Block(sky, MenuStyle.Sky);
        var ball = MenuStyle.Element(root, "Ball", new Vector2(0.5f, 0.5f), new Vector2(0, 240), new Vector2(260, 260));
        ball.Add<Image>(i => { i.Sprite = "match/ball"; i.RaycastTarget = false; });
        ball.Add<UILoadingSpin>();
        var title = MenuStyle.Text(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1000, 150), "Twinrise", 120, MenuStyle.Cream);
        title.RaycastTarget = false;

        var strip = MenuStyle.Element(root, "Strip", new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(1020, 200));
        var track = strip.CreateChild("Track", new UiRect(180, 80, 660, 44));
        track.Add<Image>(i => i.Color = MenuStyle.Violet.WithAlpha(0.45f));
        var fill = strip.CreateChild("Fill", new UiRect(180, 80, 660, 44));
        var fillImage = fill.Add<Image>(i => { i.Color = MenuStyle.Gold; i.FillAmount = 0f; });
        var point = strip.CreateChild("Point", new UiRect(0, 70, 64, 64));
        point.Pivot = new Vector2(0.5f, 0f);
        point.AnchoredPosition = new Vector2(MarkerStart, 70);
        point.Add<Image>(i => i.Sprite = "match/ball");
        var percent = MenuStyle.Text(strip, "Percent", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(600, 70), "0%", 52, MenuStyle.Cream);
        var simple = MenuStyle.Text(root, "LoadingText", new Vector2(0.5f, 0.5f), new Vector2(0, -420), new Vector2(800, 80), "", 48, MenuStyle.Lilac);
        simple.GameObject.AddComponent<UILoadingSimple>(s => { s.loadingText = simple; });

        var loading = canvasObject.AddComponent<UILoadingCanvas>(c =>
        {
            c.m_loadingProgressText = percent;
            c.m_loadingProgressImage = fillImage;
            c.m_loadingProgressImagePoint = point;
        });
        // The bar spans 180..840 of the strip; the marker's travel (196..824) sits inside it.
        return loading;
    }
}

/// <summary>Turns the loading screen's ball, on real time, so the screen is seen to be alive.</summary>
public sealed class UILoadingSpin : Component
{
    [Authored] public float degreesPerSecond = 90f;

    protected override void Update() => Transform.LocalRotation -= World.Clock.UnscaledDeltaTime * degreesPerSecond;
}
