/*
 * Builds a row of hearts from a template and keeps it in step with the match's life points. Start
 * takes the heart count from the match statistics, spawns the hearts and then registers for life
 * changes; each change compares every heart's state with the new life value.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.Hud;

/// <summary>The row of life hearts: one heart per life point of the match, broken and refilled as life changes.</summary>
public sealed class UILifePoints : Component
{
    [Authored] public RectTransform? heartsParent;
    [Authored] public AssetReference uiLifePointTemplate;
    [Authored] public int hpMax;

    private readonly List<UILifeHeart> _lifePoints = [];
    private ModalityManager? _controller;

    public IReadOnlyList<UILifeHeart> lifePoints => _lifePoints;

    protected override void Start()
    {
        _controller = ModalityManager.Of(World);
        if (_controller is null) return;
        // Replaces the authored value, so the match decides the length of the row.
        hpMax = _controller.Statistics.MaxLives;
        var parent = heartsParent is not null ? heartsParent.Transform : Transform;
        for (var i = 0; i < hpMax && uiLifePointTemplate.IsSet; i++)
        {
            var heart = Foundation.Templates.Spawn(World, uiLifePointTemplate, parent);
            heart.Name = "Heart" + i;
            if (heart.GetComponent<UILifeHeart>() is { } component) _lifePoints.Add(component);
        }
        _controller.lifePoints?.RegisterOnLifeChange(OnLifeChange);
    }

    protected override void OnDestroy()
    {
        if (_controller.IsAlive()) _controller.lifePoints?.UnregisterOnLifeChange(OnLifeChange);
    }

    private void OnLifeChange(int life)
    {
        for (var i = 0; i < _lifePoints.Count; i++)
        {
            var heart = _lifePoints[i];
            // Only hearts whose state differs are animated: with three full hearts and life 2,
            // hearts 0 and 1 stay as they are and heart 2 breaks.
            if (i < life && !heart.Active) heart.Gain();
            else if (i >= life && heart.Active) heart.Loss();
        }
    }
}
