using Twinrise.Engine.Diagnostics;

namespace Twinrise.Game.Foundation;

/// <summary>Prefixes of the diagnostic messages for level designers, developers and backend errors.</summary>
public static class DebugMessage
{
    public const string forDesigners = "<b><color=#FFFF00>FOR DESIGNERS: </color></b>";
    public const string forDevelopers = "<b><color=#FF8800>FOR DEVELOPERS: </color></b>";
    public const string dbError = "<b><color=#FF0088>DB ERROR: </color></b>";

    public static void DesignError(string msg) => DebugLog.Error(forDesigners + msg);

    public static void DevError(string msg) => DebugLog.Error(forDevelopers + msg);

    /// <summary>Returns the backend-error text and logs it in debug builds.</summary>
    public static string DBError(string msg)
    {
        var text = dbError + msg;
        DebugLog.Error(text);
        return text;
    }
}
