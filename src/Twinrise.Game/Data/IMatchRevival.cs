namespace Twinrise.Game.Data;

/// <summary>The running match, as far as a bought revive needs it.</summary>
public interface IMatchRevival
{
    /// <summary>Revives the lost match and lets it go on.</summary>
    void ResetAndContinue();
}
