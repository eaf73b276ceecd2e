using Twinrise.Engine.Assets;
using System.Globalization;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>
/// The floating bounce counter of a picked-up bonus: it shows the number of bounces, rises and fades out,
/// then removes itself. The digits are sprites named <see cref="digitSprite"/> followed by the digit.
/// </summary>
public sealed class UIBonusNumber : Component
{
    [Authored] public float duration = 0.5f;

    /// <summary>World units per second.</summary>
    [Authored] public float speed = 1f;
    [Authored] public float upMovement = 0.1f;

    [Authored] public string digitSprite = "Digit";
    [Authored] public float digitSpacing = 0.32f;
    [Authored] public Color color = Color.White;

    private readonly List<SpriteRenderer> _digits = [];
    private float _elapsed;
    private bool _running;

    /// <summary>The number shown.</summary>
    public string Text { get; private set; } = "";

    public void Init(int bounces)
    {
        Text = bounces.ToString(CultureInfo.InvariantCulture);
        BuildDigits();
        _elapsed = 0f;
        _running = true;
        SetColor(color);
    }

    private void BuildDigits()
    {
        foreach (var digit in _digits) World.Destroy(digit.GameObject);
        _digits.Clear();
        var left = -(Text.Length - 1) * digitSpacing * 0.5f;
        var sprites = World.Services.TryGet<SpriteLibrary>();
        for (var i = 0; i < Text.Length; i++)
        {
            var child = GameObject.CreateChild("Digit" + i);
            child.Transform.LocalPosition = new Vector3(left + i * digitSpacing, 0f, 0f);
            var renderer = child.AddComponent<SpriteRenderer>();
            // Headless runs have no sprites; the number is still kept in Text.
            renderer.SortingLayer = SortingLayer.Foreground;
            renderer.OrderInLayer = 20;
            if (sprites is not null && sprites.TryGet(digitSprite + Text[i], out var sprite)) renderer.Sprite = sprite;
            _digits.Add(renderer);
        }
    }

    protected override void Update()
    {
        if (!_running) return;
        var dt = World.Clock.DeltaTime;
        _elapsed += dt;
        Transform.Position += new Vector3(0f, speed * dt, 0f);
        SetColor(Color.Lerp(color, color with { A = 0f }, duration > 0f ? _elapsed / duration : 1f));
        if (_elapsed >= duration)
        {
            _running = false;
            World.Destroy(GameObject);
        }
    }

    private void SetColor(Color value)
    {
        foreach (var digit in _digits) digit.Color = value;
    }

    /// <summary>The colour the digits show now.</summary>
    public Color CurrentColor => _digits.Count > 0 ? _digits[0].Color : color;
}
