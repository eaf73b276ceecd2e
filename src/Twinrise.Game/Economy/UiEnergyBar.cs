using Twinrise.Engine.Assets;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;

namespace Twinrise.Game.Economy;

/// <summary>
/// The energy meter of the menus: once a second it derives the current energy and shows the count, the
/// countdown to the next unit and a bar whose width is the share of the maximum. The bar keeps fixed
/// anchors; its full width is the one it has at start.
/// </summary>
public sealed class UiEnergyBar : Component
{
    /// <summary>The wait between two refreshes.</summary>
    [Authored] public WaitRealSeconds energyTimer = new(1f);

    [Authored] public Label? energyText;
    [Authored] public Label? timerText;
    [Authored] public RectTransform? energyBar;

    /// <summary>The inline energy picture appended to the count.</summary>
    [Authored] public string energySymbol = "<sprite=6>";

    /// <summary>The bar's full size, taken at start.</summary>
    [Authored] public Vector2 startSize;

    protected override void Start()
    {
        if (energyBar.IsAlive())
        {
            startSize = energyBar!.SizeDelta;
        }
        StartRoutine(CoRefresh());
    }

    /// <summary>Shows <paramref name="energy"/>: the bar's share of the maximum, the count and the countdown.</summary>
    public void UpdateBar(int energy)
    {
        var manager = EnergyManager.Of(World);
        if (manager is null)
        {
            return;
        }
        var max = manager.GetMaxEnergy();
        if (energyBar.IsAlive())
        {
            var share = max > 0 ? Math.Clamp(energy / (float)max, 0f, 1f) : 1f;
            energyBar!.SizeDelta = new Vector2(startSize.X * share, energyBar.SizeDelta.Y);
        }
        if (energyText.IsAlive())
        {
            energyText!.Text = energy.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture) + energySymbol;
        }
        if (timerText.IsAlive())
        {
            timerText!.Text = manager.GetCurrentTimer();
        }
    }

    private IEnumerator CoRefresh()
    {
        while (true)
        {
            yield return energyTimer;
            if (EnergyManager.Of(World) is { } manager)
            {
                UpdateBar(manager.GetCurrentEnergy());
            }
        }
    }
}
