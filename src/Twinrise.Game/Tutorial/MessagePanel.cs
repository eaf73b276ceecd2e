using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Game.Actors;
using Twinrise.Game.Content;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Tutorial;

/// <summary>
/// A plain speech panel for guided messages until the tutorial's own screens exist: the speaker's portrait and
/// name over a dark band at the bottom of the screen, the text typed out letter by letter. While messages are
/// shown the match waits in the <see cref="Phase.Tutorial"/> phase; a touch completes the typing, the next
/// touch moves on, and after the last message the match goes back to the phase it had.
/// </summary>
public sealed class MessagePanel : Component, ITutorialMessages
{
    private static readonly Color Cream = Color.FromHex("#FFF7E8");
    private static readonly Color Band = Color.FromHex("#0A0720D9");
    private static readonly Color PanelColor = Color.FromHex("#1E1847F2");

    /// <summary>Frames per typed character; 0 shows the whole text at once.</summary>
    [Authored] public int baseMessageFrameSkip = 1;

    /// <summary>Texts by key; the game's text manager, else the English table of the content.</summary>
    [NonSerialized] public Func<LocalizedStringID, string> text;

    public MessagePanel() => text = id => GameText.Get(World, id);

    private readonly Queue<TutorialMessage> _messages = new();
    private Routine? _processMsgCo;
    private GameObject _view = null!;
    private Label _speaker = null!, _body = null!;
    private Image _portrait = null!;
    private Phase _previousPhase = Phase.Gameplay;

    /// <summary>The message on screen, or none.</summary>
    public TutorialMessage? Current { get; private set; }

    /// <summary>The text shown so far (the typing shows it letter by letter).</summary>
    public string ShownText => _body.Text;

    protected override void Awake()
    {
        var canvas = World.CreateCanvas("Messages", sortOrder: 30);
        canvas.Transform.SetParent(Transform, worldPositionStays: false);
        var root = canvas.GetComponent<RectTransform>()!;
        var band = root.CreateChild("Band", new UiRect(0, 0, 1080, 620));
        band.Add<Image>(i => { i.Color = Band; i.RaycastTarget = false; });
        var panel = band.CreateChild("Speech", new UiRect(40, 60, 1000, 380));
        panel.Add<Image>(i => { i.Color = PanelColor; i.RaycastTarget = false; });
        var portrait = band.CreateChild("Portrait", new UiRect(60, 360, 220, 220));
        _portrait = portrait.Add<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        _speaker = Text(band.CreateChild("Speaker", new UiRect(300, 450, 700, 80)), 52, Color.FromHex("#FFD166"));
        _body = Text(panel.CreateChild("Text", new UiRect(40, 30, 920, 280)), 54, Cream);
        _body.Wrap = true;
        _body.RichText = true;
        _view = band.GameObject;
        _view.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (World.Services.TryGet<ITutorialMessages>() == this) World.Services.Remove<ITutorialMessages>();
    }

    private static Label Text(RectTransform element, float size, Color color) => element.Add<Label>(l =>
    {
        l.FontSize = size;
        l.Color = color;
        l.Alignment = UiAlignment.UpperLeft;
        l.RaycastTarget = false;
    });

    public void AddMessage(LocalizedStringID id, TutorialMentor mentor, ScriptableSound? sound) =>
        AddMessage(new TutorialMessage(id, mentor, sound));

    public void AddMessage(TutorialMessage message)
    {
        _messages.Enqueue(message);
        if (_processMsgCo is not { IsRunning: true }) _processMsgCo = StartRoutine(ProcessMessages());
    }

    /// <summary>True from the first queued message until the last one has been dismissed.</summary>
    public bool IsShowingMessage() => _processMsgCo is { IsRunning: true };

    private IEnumerator ProcessMessages()
    {
        var controller = ModalityManager.Of(World);
        if (controller.IsAlive())
        {
            _previousPhase = controller.CurrentPhase;
            controller.ChangePhase(Phase.Tutorial);
        }
        _view.SetActive(true);
        while (_messages.TryDequeue(out var message))
        {
            Current = message;
            _speaker.Text = SpeakerName(message.mentor);
            _portrait.Sprite = PortraitSprite(message.mentor);
            _portrait.Color = _portrait.Sprite is null ? Color.Clear : Color.White;
            _body.Text = "";
            var full = text(message.id);
            yield return null;
            if (message.sound is not null) World.Services.TryGet<ISoundEffects>()?.Play(message.sound);
            var frameSkip = baseMessageFrameSkip;
            for (var i = 1; i <= full.Length; i++)
            {
                if (frameSkip > 0 && InputController.GetAnyTouchDown(World)) frameSkip = 0;
                if (frameSkip == 0) { _body.Text = full; break; }
                _body.Text = full[..i];
                for (var f = 0; f < frameSkip; f++) yield return null;
            }
            _body.Text = full;
            yield return null;
            while (!InputController.GetAnyTouchDown(World)) yield return null;
            Current = null;
        }
        _view.SetActive(false);
        if (controller.IsAlive() && controller.CurrentPhase == Phase.Tutorial) controller.ChangePhase(_previousPhase);
        _processMsgCo = null;
    }

    private static string SpeakerName(TutorialMentor mentor) => mentor switch
    {
        TutorialMentor.Cursatron => "Cursatron",
        _ => "",
    };

    private static string? PortraitSprite(TutorialMentor mentor) => mentor switch
    {
        TutorialMentor.Cursatron => "boss/portrait",
        TutorialMentor.Left => "match/bar-left",
        TutorialMentor.Right => "match/bar-right",
        _ => null,
    };
}
