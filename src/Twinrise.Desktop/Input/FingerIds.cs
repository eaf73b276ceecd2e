namespace Twinrise.Desktop.Input;

/// <summary>The finger ids each desktop source uses, kept apart so a mouse and a key can steer at the same time.</summary>
public static class FingerIds
{
    public const int Mouse = 0;

    /// <summary>System touch point n becomes finger TouchBase + n.</summary>
    public const int TouchBase = 10;

    public const int KeyboardLeft = 100;
    public const int KeyboardRight = 101;
    public const int KeyboardTap = 102;
}
