/*
 * Tints a sprite renderer from the height of the match camera. Init starts a coroutine that stores
 * the colours and finds the camera and renderer a frame later; until it sets isInit, LateUpdate
 * does nothing. From then on startPosition, the bottom of the current band, and colorID, its lower
 * colour, move together as the camera crosses bands.
 */
using System.Collections;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Match;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.Backgrounds;

/// <summary>
/// Colours a background panel by the camera's height: the climb is cut into bands of <see cref="gradientDistance"/>,
/// band i blending colour i into colour i + 1 along <see cref="curve"/>, the colours repeating in a cycle.
/// </summary>
public sealed class DynamicGradient : Component
{
    [Authored] public Transform? followObject;
    [Authored] public SpriteRenderer? gradientComponent;
    [Authored] public float startPosition;
    [Authored] public float gradientDistance;
    [Authored] public Curve? curve;
    [Authored] public Color[] colors = [];
    [Authored] public int colorsCount;
    [Authored] public int colorID;
    [Authored] public bool isInit;

    public void Init(IReadOnlyList<Color> colorsToAdd, Curve? gradientCurve, float distance) =>
        StartRoutine(CoInit([.. colorsToAdd], gradientCurve, distance));

    private IEnumerator CoInit(Color[] colorsToAdd, Curve? gradientCurve, float distance)
    {
        yield return null;
        colors = colorsToAdd;
        colorsCount = colors.Length;
        curve = gradientCurve;
        gradientDistance = distance;
        colorID = 0;
        followObject = ModalityManager.Of(World)?.cameraManager?.GetCameraTransform();
        startPosition = BackgroundSprites.IsAlive(followObject) ? followObject.Position.Y : 0f;
        gradientComponent = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        isInit = true;
    }

    public void SetColor(Color color)
    {
        if (gradientComponent.IsAlive()) gradientComponent.Color = color;
    }

    protected override void LateUpdate()
    {
        if (!isInit || colorsCount == 0 || !BackgroundSprites.IsAlive(followObject)) return;
        var y = followObject.Position.Y;
        var d = gradientDistance;
        // Climbing catches up over several bands in one frame. With three colours, distance 10 and
        // start 0, a camera at 25 moves the start to 20 and colorID to 2; t is then 0.5, blending
        // colour 2 into colour 0.
        if (d > 0f && y > startPosition + d)
        {
            while (y > startPosition + d)
            {
                startPosition += d;
                colorID = (colorID + 1) % colorsCount;
            }
        }
        else if (d > 0f && y < startPosition)
        {
            // Going down steps back one band per frame; adding colorsCount before the modulo keeps
            // the index from turning negative, so 0 becomes 2 with three colours.
            startPosition -= d;
            colorID = (colorID - 1 + colorsCount) % colorsCount;
        }
        // A zero distance has no bands and would divide by zero below.
        if (d == 0f) return;
        var t = (y - startPosition) / d;
        // Without a curve the blend is linear.
        var shaped = curve?.Evaluate(t) ?? t;
        SetColor(Color.Lerp(colors[colorID], colors[(colorID + 1) % colorsCount], shaped));
    }
}
