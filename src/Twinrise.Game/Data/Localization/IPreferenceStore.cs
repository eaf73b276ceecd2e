namespace Twinrise.Game.Data;

/// <summary>
/// The persistent key-value preferences, as far as the text table needs them (the chosen language). The app's
/// preference service implements it.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);

    /// <summary>Writes pending changes to disk.</summary>
    void Save();
}
