/*
 * Lets a debug widget nudge numeric component fields while the game runs, without reflection. The
 * static registry maps a class name and field name to a getter and setter. The widget resolves one
 * such pair and one live component in Initialize, which must succeed before its buttons do
 * anything. After that, each press reads the field, writes the new value to the component, saves
 * it in the preferences and redraws the label.
 */
using Twinrise.Engine.Assets;
using System.Globalization;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App.Debug;

/// <summary>
/// Fields that may be tuned at run time, declared by the classes that own them: a getter and a setter per
/// field name. The tuning widget finds fields here instead of reflecting over arbitrary classes.
/// </summary>
public static class TunableFields
{
    /// <summary>
    /// Outer key is the class's simple name, without namespace, so two classes of the same name
    /// share one inner table. Both levels are read and written under a lock on this dictionary.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, (Func<Component, float> Get, Action<Component, float> Set)>> Registry = [];

    public static void Register<T>(string fieldName, Func<T, float> get, Action<T, float> set) where T : Component
    {
        lock (Registry)
        {
            if (!Registry.TryGetValue(typeof(T).Name, out var fields)) Registry[typeof(T).Name] = fields = [];
            // Registering a field name again replaces its accessors, but a widget already
            // initialized keeps the pair it copied. The casts throw if the component passed in is
            // not a T.
            fields[fieldName] = (c => get((T)c), (c, v) => set((T)c, v));
        }
    }

    public static IReadOnlyList<string> FieldsOf(string componentClass)
    {
        // The keys are copied inside the lock, so the caller can enumerate the list while other
        // fields are being registered.
        lock (Registry) return Registry.TryGetValue(componentClass, out var fields) ? [.. fields.Keys] : [];
    }

    internal static bool TryGet(string componentClass, string fieldName, out (Func<Component, float> Get, Action<Component, float> Set) accessors)
    {
        lock (Registry)
        {
            accessors = default;
            return Registry.TryGetValue(componentClass, out var fields) && fields.TryGetValue(fieldName, out accessors);
        }
    }

    /// <summary>
    /// Runs before the first use of any member of this class, so these fields are present at the
    /// first lookup. The names come from nameof: renaming a field changes its key, and a widget's
    /// variableName must change with it.
    /// </summary>
    static TunableFields()
    {
        // The values designers most often tune while playing.
        Register<Actors.Ball>(nameof(Actors.Ball.horizontalMinSpeed), b => b.horizontalMinSpeed, (b, v) => b.horizontalMinSpeed = v);
        Register<Actors.Ball>(nameof(Actors.Ball.horizontalMaxSpeed), b => b.horizontalMaxSpeed, (b, v) => b.horizontalMaxSpeed = v);
        Register<Actors.Ball>(nameof(Actors.Ball.verticalSpeedReactivity), b => b.verticalSpeedReactivity, (b, v) => b.verticalSpeedReactivity = v);
        Register<Actors.Ball>(nameof(Actors.Ball.verticalSpeedLimit), b => b.verticalSpeedLimit, (b, v) => b.verticalSpeedLimit = v);
        Register<Actors.BarController>(nameof(Actors.BarController.movementSpeed), b => b.movementSpeed, (b, v) => b.movementSpeed = v);
        Register<Actors.BarController>(nameof(Actors.BarController.accelerationRate), b => b.accelerationRate, (b, v) => b.accelerationRate = v);
        Register<Actors.CameraManager>(nameof(Actors.CameraManager.cameraReactivity), c => c.cameraReactivity, (c, v) => c.cameraReactivity = v);
    }
}

/// <summary>A debug widget with "+" and "-" buttons that change one registered field of a component in the scene.</summary>
public sealed class TunableVariable : Component
{
    [Authored] public Label? variableNameText;
    [Authored] public Label? variableValueText;
    [Authored] public Button? increaseButton;
    [Authored] public Button? decreaseButton;
    [Authored] public int decimals = 2;
    [Authored] public GameObject? componentOwner;
    [Authored] public string componentClass = "";
    [Authored] public string variableName = "";
    [Authored] public float increment = 0.1f;

    private Component? _objectComponent;
    private (Func<Component, float> Get, Action<Component, float> Set) _field;
    [Authored] public bool isInitialized;

    protected override void Start() => Initialize();

    /// <summary>Finds the component and its field, hooks the buttons and shows the value.</summary>
    public bool Initialize()
    {
        if (isInitialized) return true;
        // Both lookups come before any listener is added, so a failed attempt leaves the buttons
        // untouched and Initialize can be called again without hooking them twice.
        if (componentOwner is null || !TunableFields.TryGet(componentClass, variableName, out _field)) return false;
        // Compares the exact runtime type name, so a component of a derived class is not matched
        // by its base class's name.
        _objectComponent = componentOwner.Components.FirstOrDefault(c => c.GetType().Name == componentClass);
        if (_objectComponent is null) return false;
        increaseButton?.OnClick.AddListener(Increase);
        decreaseButton?.OnClick.AddListener(Decrease);
        // With increment 0.1 and decimals 2 the step is "0.10", giving "+0.10" and "-0.10". These
        // texts are set once, while a press uses the increment of that moment.
        var step = increment.ToString("F" + decimals, CultureInfo.InvariantCulture);
        SetButtonText(increaseButton, "+" + step);
        SetButtonText(decreaseButton, "-" + step);
        if (variableNameText is not null) variableNameText.Text = variableName;
        isInitialized = true;
        Refresh();
        return true;
    }

    public IReadOnlyList<string> GetVariables() => TunableFields.FieldsOf(componentClass);

    public void Increase() => Change(increment);

    public void Decrease() => Change(-increment);

    /// <summary>
    /// Reads the live field, so changes made elsewhere count too; 0 until a component has been
    /// found.
    /// </summary>
    public float Value => _objectComponent is null ? 0f : _field.Get(_objectComponent);

    private void Change(float by)
    {
        // The null test matters when isInitialized was already true without a lookup having run:
        // nothing is then changed or saved.
        if (!Initialize() || _objectComponent is null) return;
        // No range is enforced here. A field at 5 with increment 0.1 goes to about 5.1 and shows
        // "5.10"; the rounding affects only the label, not the stored value.
        var value = _field.Get(_objectComponent) + by;
        _field.Set(_objectComponent, value);
        World.Preferences.SetFloat(PlayerPrefKey.TuningKey(componentOwner!.Name, componentClass, variableName), value);
        World.Preferences.Save();
        Refresh();
    }

    private void Refresh()
    {
        if (variableValueText is not null) variableValueText.Text = Value.ToString("F" + decimals, CultureInfo.InvariantCulture);
    }

    private static void SetButtonText(Button? button, string text)
    {
        var label = button?.GetComponentInChildren<Label>();
        if (label is not null) label.Text = text;
    }

    protected override void OnDestroy()
    {
        // Method groups of the same instance compare equal, so these match the delegates
        // Initialize added; a lambda would not.
        increaseButton?.OnClick.RemoveListener(Increase);
        decreaseButton?.OnClick.RemoveListener(Decrease);
    }
}
