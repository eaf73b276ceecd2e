using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;
using Twinrise.Engine.Numerics;

namespace Twinrise.Desktop.Demo;

/// <summary>
/// A ring under every person's finger on the screen, so a click, a touch or a key finger shows where the game felt it.
/// Rings are kept in a small pool and follow their fingers.
/// </summary>
internal sealed class AttractTouchRings : Component
{
    private readonly List<SpriteRenderer> _rings = [];

    protected override void LateUpdate()
    {
        // The match's camera, which the level brings and the course moves.
        if (ModalityManager.Of(World)?.cameraManager?.GetCameraTransform()?.GameObject.GetComponent<Camera>() is not { } camera) return;
        var touches = World.Input.Touches;
        var shown = 0;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            // Rings show where a person touches; the autoplayer's fingers are not shown.
            if (touch.Phase is Engine.Input.TouchPhase.Ended or Engine.Input.TouchPhase.Canceled || Game.Match.Bots.AutoPlayer.IsOwnFinger(touch.FingerId)) continue;
            var ring = Ring(shown++);
            ring.GameObject.SetActive(true);
            ring.Transform.Position = new Vector3(camera.ScreenToWorld(touch.Position), 0f);
            var pulse = 1f + 0.08f * MathF.Sin((float)World.Clock.Time * 12f);
            ring.Transform.LocalScale = new Vector3(1.1f * pulse);
        }
        for (var i = shown; i < _rings.Count; i++) _rings[i].GameObject.SetActive(false);
    }

    private SpriteRenderer Ring(int index)
    {
        while (_rings.Count <= index)
        {
            var ring = World.CreateObject("touch ring").AddComponent<SpriteRenderer>();
            ring.SpriteName = "match/ring";
            ring.SortingLayer = SortingLayer.Foreground;
            ring.OrderInLayer = 100;
            ring.Color = Color.FromHex("#FFF7E8");
            _rings.Add(ring);
        }
        return _rings[index];
    }
}
