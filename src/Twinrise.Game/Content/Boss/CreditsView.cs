using Twinrise.Engine.Assets;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Game.Data;
using Twinrise.Game.Tutorial;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// The credits after the final boss: the game's own parts roll up the screen over the sky. The roll follows
/// the "Roll" state of its animator, whose float "creditsSpeed" the boss raises at each touch.
/// </summary>
public sealed class CreditsView : Component
{
    private static readonly Color Cream = Color.FromHex("#FFF7E8");
    private static readonly Color Gold = Color.FromHex("#FFD166");
    private static readonly Color Lilac = Color.FromHex("#B8A9FF");

    /// <summary>Pixels of the reference screen the roll climbs in one play of its state.</summary>
    [Authored] public float rollDistance = 2400f;

    /// <summary>The roll's lines: a role (a text key) and the part of the game that plays it.</summary>
    public static readonly (LocalizedStringID Role, string Part)[] Lines =
    [
        (LocalizedStringID.CreditsGameplay, "Twinrise Game"),
        (LocalizedStringID.CreditsEngine, "Twinrise Engine"),
        (LocalizedStringID.CreditsOnline, "Twinrise Server"),
        (LocalizedStringID.CreditsArt, "Twinrise Sprites"),
        (LocalizedStringID.CreditsMusic, "Twinrise Synthesizer"),
        (LocalizedStringID.CreditsDesktop, "Twinrise Desktop"),
    ];

    private const float RollStart = -420f;

    [NonSerialized] public Func<LocalizedStringID, string> text;

    public CreditsView() => text = id => GameText.Get(World, id);

    private Animator _animator = null!;
    private GameObject _canvas = null!;
    private RectTransform _roll = null!;

    // The lines' texts are looked up when the roll first shows: a match opened without the text manager (headless)
    // would otherwise read the whole text table while the level opens.
    private readonly List<(Label Label, LocalizedStringID Id)> _texts = [];
    private bool _textsSet;

    /// <summary>Whether the credits are on screen.</summary>
    public bool IsShowing => _canvas.ActiveSelf;

    /// <summary>The roll's current speed factor.</summary>
    public float Speed => _animator.GetFloat("creditsSpeed");

    /// <summary>How far the roll has climbed, 0 at the start and 1 at its end.</summary>
    public float Progress => Math.Clamp(_animator.GetCurrentStateInfo(0).NormalizedTime, 0f, 1f);

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>(a => a.ControllerName = "Credits");
        var canvas = World.CreateCanvas("Credits", sortOrder: 40);
        canvas.Transform.SetParent(Transform, worldPositionStays: false);
        var root = canvas.GetComponent<RectTransform>()!;
        root.CreateChild("Shade", new UiRect(0, 0, 1080, 1920)).Add<Image>(i => { i.Color = Color.FromHex("#141B3DEB"); i.RaycastTarget = false; });
        _roll = root.CreateChild("Roll", new UiRect(0, RollStart, 1080, 1100));
        Line(_roll, "Title", 960, 150, "Twinrise", Gold, 120);
        _texts.Add((Line(_roll, "Heading", 860, 90, "", Lilac, 64), LocalizedStringID.ButtonCredits));
        var y = 700f;
        foreach (var (role, part) in Lines)
        {
            _texts.Add((Line(_roll, role + "Role", y, 60, "", Lilac, 46), role));
            Line(_roll, role + "Part", y - 64, 76, part, Cream, 62);
            y -= 170f;
        }
        _texts.Add((Line(_roll, "Thanks", 0, 90, "", Gold, 60), LocalizedStringID.CreditsThanks));
        _canvas = canvas.GameObject;
        _canvas.SetActive(false);
    }

    private static Label Line(RectTransform parent, string name, float y, float height, string value, Color color, float size) =>
        parent.CreateChild(name, new UiRect(40, y, 1000, height)).Add<Label>(l =>
        {
            l.Text = value;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = UiAlignment.MiddleCenter;
            l.RaycastTarget = false;
        });

    protected override void LateUpdate()
    {
        if (!IsShowing) return;
        _roll.AnchoredPosition = new System.Numerics.Vector2(0f, RollStart + Progress * rollDistance);
    }

    public void Show()
    {
        if (!_textsSet)
        {
            foreach (var (label, id) in _texts) label.Text = text(id);
            _textsSet = true;
        }
        _canvas.SetActive(true);
        _animator.Play("Roll", 0, 0f);
        SetSpeed(1f);
    }

    public void Hide() => _canvas.SetActive(false);

    public void SetSpeed(float speed) => _animator.SetFloat("creditsSpeed", speed);
}
