namespace Twinrise.Game.Data;

/// <summary>
/// Keeps a label's text in the current language. The label's text is the key's text, or what the label's
/// <see cref="ILocalizable"/> makes of the key, with {0} filled with <see cref="variableParam"/>.
/// </summary>
/// <remarks>
/// Lifecycle, as the component host calls it: <see cref="Start"/> once, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> with the object's active state, <see cref="Update"/> every frame while enabled.
/// </remarks>
public sealed class LocalizedText
{
    private readonly Localization _localization;
    private bool _subscribed;
    private string? _renderedSource;
    private float _renderedParam;

    public LocalizedText(Localization localization, ITextTarget textLabel, ILocalizable? localizableComponent = null)
    {
        _localization = localization;
        this.textLabel = textLabel;
        this.localizableComponent = localizableComponent;
    }

    public LocalizedStringID localizationID;
    public ITextTarget textLabel;

    /// <summary>The widget that supplies the text instead of the plain key text; none for most labels.</summary>
    public ILocalizable? localizableComponent;

    public bool UpdateEveryFrame;
    public float variableParam;

    public void SetID(LocalizedStringID id, float param, bool r)
    {
        localizationID = id;
        variableParam = param;
        UpdateEveryFrame = r;
    }

    /// <summary>Renders the label in the current language.</summary>
    public void UpdateString() => Render(unlessUnchanged: false);

    public void Start() => UpdateString();

    public void OnEnable()
    {
        UpdateString();
        if (_subscribed)
            return;
        _localization.onLanguageChanged += UpdateString;
        _subscribed = true;
    }

    public void OnDisable()
    {
        _localization.onLanguageChanged -= UpdateString;
        _subscribed = false;
    }

    public void Update()
    {
        if (UpdateEveryFrame)
            Render(unlessUnchanged: true);
    }

    // A label rendered every frame usually shows the same thing frame after frame; skipping the fill then keeps
    // the frame free of allocations.
    private void Render(bool unlessUnchanged)
    {
        var text = localizableComponent is null
            ? _localization.GetString(localizationID)
            : localizableComponent.ProcessLocalizedString(localizationID);
        if (unlessUnchanged && text == _renderedSource && variableParam.Equals(_renderedParam))
            return;
        _renderedSource = text;
        _renderedParam = variableParam;
        textLabel.Text = _localization.Fill(text, variableParam);
    }
}
