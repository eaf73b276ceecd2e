using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.UI;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Actors;

/// <summary>
/// Assigns touches to the bars: a touch that begins in the left part of the screen steers the left bar, one
/// in the right part the right bar, and one in the central band neither.
/// </summary>
public sealed class InputController : PhaseBehaviour
{
    [Authored] public int leftFingerId = -1;
    [Authored] public int rightFingerId = -1;

    /// <summary>Half width of the central band, as a share of the screen width.</summary>
    [Authored] public float verticalDeadZone = 0.1f;

    /// <summary>Height of the bottom zone that drives a bar down at full speed, as a share of the screen height.</summary>
    [Authored] public float followToAreaZone = 0.25f;

    /// <summary>Half height of the dead zone around the bar, as a share of the screen height.</summary>
    [Authored] public float minRadius = 0.05f;

    /// <summary>The player's choice of steering, read from the preferences when the match begins.</summary>
    public InputAreaMode areaMode = InputAreaMode.FollowTheTouch;

    public float VerticalDeadZone => verticalDeadZone;
    public float FollowToAreaZone => followToAreaZone;
    public float Radius => minRadius * World.Input.ScreenHeight;

    protected override void Awake()
    {
        base.Awake();
        areaMode = StoredMode(World);
    }

    /// <summary>The steering the player chose in the options (an unknown stored value counts as following the finger).</summary>
    public static InputAreaMode StoredMode(World world) =>
        world.Preferences.GetInt(Foundation.PlayerPrefKey.InputArea, 0) == (int)InputAreaMode.ScreenArea ? InputAreaMode.ScreenArea : InputAreaMode.FollowTheTouch;

    protected override void Update()
    {
        var input = World.Input;
        var width = input.ScreenWidth;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began)
            {
                if (World.Ui().Input.IsConsumed(touch.FingerId) || !Accepts(touch.FingerId)) continue;
                if (touch.Position.X < (0.5f - verticalDeadZone) * width) leftFingerId = touch.FingerId;
                else if (touch.Position.X > (0.5f + verticalDeadZone) * width) rightFingerId = touch.FingerId;
            }
            else if (touch.Phase == TouchPhase.Ended)
            {
                if (touch.FingerId == leftFingerId) leftFingerId = -1;
                else if (touch.FingerId == rightFingerId) rightFingerId = -1;
            }
        }
    }

    /// <summary>The fingers that may steer; none listed means every finger (a demo lets only its autoplayer steer).</summary>
    [Authored] public int[] acceptedFingers = [];

    public bool Accepts(int fingerId) => acceptedFingers.Length == 0 || Array.IndexOf(acceptedFingers, fingerId) >= 0;

    /// <summary>The first of this frame's touches that may steer, if any.</summary>
    public bool TryGetFirstAcceptedTouch(out Touch touch)
    {
        var input = World.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            touch = input.GetTouch(i);
            if (Accepts(touch.FingerId)) return true;
        }
        touch = default;
        return false;
    }

    protected override void OnDisable()
    {
        leftFingerId = -1;
        rightFingerId = -1;
    }

    public bool IsTouching(BarType playerPalette) => (playerPalette == BarType.Left ? leftFingerId : rightFingerId) >= 0;

    public Vector2 GetTouchScreenPosition(BarType playerPalette) =>
        GetFingerPosition(playerPalette == BarType.Left ? leftFingerId : rightFingerId);

    /// <summary>The position of the current touch with that id, or (-1, 0) when there is none.</summary>
    public Vector2 GetFingerPosition(int id)
    {
        var input = World.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId == id) return touch.Position;
        }
        return new Vector2(-1, 0);
    }

    /// <summary>Some touch began in this frame of the world.</summary>
    public static bool GetAnyTouchDown(World world)
    {
        var input = world.Input;
        for (var i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }
}
