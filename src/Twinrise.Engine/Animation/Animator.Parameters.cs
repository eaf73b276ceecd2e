/*
 * Stores and reads the parameters that steer the state machine, by name or by hash id. The typed
 * accessors funnel into Set and Get, which share TryFind to turn an id into an index after
 * checking that the parameter exists and has the requested type. Values of all types sit as floats
 * in _values, in the order of the definition's Parameters list; Reset rebuilds the array and its
 * index map whenever a controller is assigned, so earlier settings are lost then.
 */
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Animation;

public sealed partial class Animator
{
    public void SetFloat(string name, float value) => SetFloat(AnimatorHash.Of(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => Get(AnimatorHash.Of(name), AnimatorParameterType.Float, name);
    public float GetFloat(int id) => Get(id, AnimatorParameterType.Float, null);

    public void SetInteger(string name, int value) => Set(AnimatorHash.Of(name), AnimatorParameterType.Int, value, name);
    public void SetInteger(int id, int value) => Set(id, AnimatorParameterType.Int, value, null);
    public int GetInteger(string name) => (int)Get(AnimatorHash.Of(name), AnimatorParameterType.Int, name);
    public int GetInteger(int id) => (int)Get(id, AnimatorParameterType.Int, null);

    public void SetBool(string name, bool value) => Set(AnimatorHash.Of(name), AnimatorParameterType.Bool, value ? 1f : 0f, name);
    public void SetBool(int id, bool value) => Set(id, AnimatorParameterType.Bool, value ? 1f : 0f, null);
    public bool GetBool(string name) => Get(AnimatorHash.Of(name), AnimatorParameterType.Bool, name) != 0f;
    public bool GetBool(int id) => Get(id, AnimatorParameterType.Bool, null) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Set(AnimatorHash.Of(name), AnimatorParameterType.Trigger, 1f, name);
    public void SetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 1f, null);
    public void ResetTrigger(string name) => Set(AnimatorHash.Of(name), AnimatorParameterType.Trigger, 0f, name);
    public void ResetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 0f, null);
    public bool IsTriggerSet(string name) => Get(AnimatorHash.Of(name), AnimatorParameterType.Trigger, name) != 0f;

    /// <summary>
    /// Checks the id alone, whatever the parameter's type, and logs nothing; with no controller the
    /// map is empty and the answer is false.
    /// </summary>
    public bool HasParameter(string name) => _parameterIndex.ContainsKey(AnimatorHash.Of(name));

    private void SetFloat(int id, float value, string? name) => Set(id, AnimatorParameterType.Float, value, name);

    private void Set(int id, AnimatorParameterType type, float value, string? name)
    {
        if (TryFind(id, type, name, out var index)) _values[index] = type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    /// <summary>
    /// A failed lookup reads as 0, which GetBool turns into false. EffectiveSpeed multiplies by
    /// this result, so a speed parameter that is missing or not a Float stops the state's time.
    /// </summary>
    private float Get(int id, AnimatorParameterType type, string? name) => TryFind(id, type, name, out var index) ? _values[index] : 0f;

    /// <summary>
    /// The name serves only the warning and is null for calls by id, which then print the number.
    /// </summary>
    private bool TryFind(int id, AnimatorParameterType type, string? name, out int index)
    {
        if (!_parameterIndex.TryGetValue(id, out index))
        {
            DebugLog.Warning($"{this}: parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist.");
            return false;
        }
        // The map has entries only while a controller is set, so _controller is not null here.
        var actual = _controller!.Definition.Parameters[index].Type;
        if (actual == type) return true;
        DebugLog.Warning($"{this}: parameter '{_controller.Definition.Parameters[index].Name}' is a {actual}, not a {type}.");
        return false;
    }

    /// <summary>
    /// Skips the type check so conditions can read any parameter; an unknown name throws instead of
    /// warning.
    /// </summary>
    private float ValueOf(string parameter) => _values[_parameterIndex[AnimatorHash.Of(parameter)]];
}
