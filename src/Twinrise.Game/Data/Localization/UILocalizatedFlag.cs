using Twinrise.Game.App;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Data;

/// <summary>
/// Shows the flag of the current language on the options screen and follows the language switch while enabled.
/// </summary>
/// <typeparam name="TSprite">The interface toolkit's sprite type.</typeparam>
public sealed class UILocalizatedFlag<TSprite>
{
    private readonly Localization _localization;
    private readonly string _objectName;
    private bool _subscribed;

    /// <param name="flagSprites">One flag per <see cref="Language"/>, in its order.</param>
    /// <param name="flagImage">The widget's own image; none when the object has no image.</param>
    /// <param name="objectName">The object's name, for the report of a missing image.</param>
    public UILocalizatedFlag(Localization localization, IReadOnlyList<TSprite> flagSprites,
        IImageTarget<TSprite>? flagImage, string objectName)
    {
        _localization = localization;
        this.flagSprites = flagSprites;
        this.flagImage = flagImage;
        _objectName = objectName;
    }

    public IReadOnlyList<TSprite> flagSprites;
    public IImageTarget<TSprite>? flagImage;

    public void Start()
    {
        if (flagImage is null)
            DebugMessage.DevError("Missing Image component in " + _objectName);
        UpdateFlag();
    }

    public void OnEnable()
    {
        if (_subscribed)
            return;
        _localization.onLanguageChanged += UpdateFlag;
        _subscribed = true;
    }

    public void OnDisable()
    {
        _localization.onLanguageChanged -= UpdateFlag;
        _subscribed = false;
    }

    /// <summary>Shows the current language's flag; without an image, or without a flag for it, shows nothing.</summary>
    public void UpdateFlag()
    {
        var index = (int)_localization.CurrentLanguage;
        if (flagImage is null || index >= flagSprites.Count)
            return;
        flagImage.Sprite = flagSprites[index];
    }
}
