namespace Twinrise.Game.Backend.Account;

/// <summary>The account level an experience reaches, read from the ascending experience thresholds.</summary>
public static class AccountLevels
{
    /// <summary>The first threshold at or above <paramref name="experience"/>, else the number of thresholds.</summary>
    public static int Of(IReadOnlyList<int> thresholds, uint experience)
    {
        ArgumentNullException.ThrowIfNull(thresholds);
        for (var i = 0; i < thresholds.Count; i++)
        {
            if (thresholds[i] >= experience)
            {
                return i;
            }
        }
        return thresholds.Count;
    }
}
