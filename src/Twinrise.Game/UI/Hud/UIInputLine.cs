using Twinrise.Engine.Assets;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.UI.Hud;

/// <summary>
/// The pulsing line of a touch zone: while its phases run, its colour swings from white to transparent and back
/// every two seconds; otherwise it is transparent.
/// </summary>
public sealed class UIInputLine : PhaseBehaviour
{
    [Authored] public Image? spriteRenderer;

    private static readonly Color Transparent = Color.White.WithAlpha(0f);

    private float _wave;
    private bool _falling;

    protected override void OnEnable()
    {
        _wave = 0f;
        _falling = false;
    }

    protected override void OnDisable()
    {
        if (spriteRenderer is not null) spriteRenderer.Color = Transparent;
    }

    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        _wave += _falling ? -dt : dt;
        if (_wave >= 1f) { _wave = 1f; _falling = true; }
        else if (_wave <= 0f) { _wave = 0f; _falling = false; }
        if (spriteRenderer is not null) spriteRenderer.Color = Color.Lerp(Color.White, Transparent, _wave);
    }

    public float Wave => _wave;
}
