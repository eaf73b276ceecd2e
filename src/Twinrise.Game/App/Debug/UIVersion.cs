using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.UI.Graphics;

namespace Twinrise.Game.App.Debug;

/// <summary>Shows "v" and the version for ten seconds of game time at start.</summary>
public sealed class UIVersion : Component
{
    private Label? _label;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        if (_label is null) return;
        _label.Text = "v" + AppInfo.Version;
        StartRoutine(CoHide());
    }

    private IEnumerator CoHide()
    {
        yield return new WaitSeconds(10f);
        if (_label is not null) _label.Enabled = false;
    }
}
