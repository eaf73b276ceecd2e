namespace Twinrise.Server.Storage;

/// <summary>
/// Best scores grouped in bands of <see cref="Width"/> consecutive scores, counted per level in
/// score_bands. Scores are 32-bit (larger reports are refused), so shifting them by 2^31 makes every
/// one non-negative and the integer division of C#, SQLite and PostgreSQL agree on the band.
/// </summary>
public static class ScoreBands
{
    public const int Width = 64;

    /// <summary>The band of the column "score", in SQL.</summary>
    public const string BandOfScoreSql = "((score + 2147483648) / 64)";

    public static long Of(long score) => (score + 2147483648L) / Width;
}
