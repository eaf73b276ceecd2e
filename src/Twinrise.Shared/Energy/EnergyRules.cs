namespace Twinrise.Shared.Energy;

/// <summary>Authored energy values; the defaults are those of the shipped game.</summary>
public sealed record EnergySettings(int MaxEnergy = 20, int GainDeltaSeconds = 180, int BaseCost = 5)
{
    public static EnergySettings Default { get; } = new();
}

/// <summary>A stored energy count and the moment, on the reference clock, at which it was valid.</summary>
public readonly record struct EnergyRecord(int Count, DateTime Stamp);

/// <summary>Energy derived from a record at some moment: the count and the seconds spent in the running period.</summary>
public readonly record struct EnergyReading(int Energy, int TimerSeconds);

/// <summary>
/// Energy regeneration and spending. The game and the server both derive the current energy from
/// a stored record with these functions, so the meter the player sees and the one the server
/// charges always agree. Times are on the reference clock (UTC plus one hour).
/// </summary>
public static class EnergyRules
{
    /// <summary>The reference clock runs this far ahead of UTC.</summary>
    public static readonly TimeSpan ReferenceOffset = TimeSpan.FromHours(1);

    /// <summary>Now on the reference clock.</summary>
    public static DateTime ReferenceNow(TimeProvider time) => ToReference(time.GetUtcNow());

    public static DateTime ToReference(DateTimeOffset instant) =>
        DateTime.SpecifyKind(instant.UtcDateTime + ReferenceOffset, DateTimeKind.Unspecified);

    /// <summary>A new account's record: full energy, valid now.</summary>
    public static EnergyRecord Fresh(DateTime now, EnergySettings settings) => new(settings.MaxEnergy, now);

    /// <summary>
    /// The energy of <paramref name="record"/> at <paramref name="now"/>: one unit for every full
    /// period strictly exceeded since the stamp, up to the maximum. A count already at or above the
    /// maximum is used unchanged; a stamp in the future gives no regeneration.
    /// </summary>
    public static EnergyReading Derive(EnergyRecord record, DateTime now, EnergySettings settings)
    {
        var count = record.Count;
        if (count >= settings.MaxEnergy)
        {
            return new EnergyReading(count, 0);
        }
        var elapsed = (long)(now - record.Stamp).TotalSeconds;
        long period = Math.Max(1, settings.GainDeltaSeconds);
        var gained = elapsed > period ? Math.Min(settings.MaxEnergy - count, (elapsed - 1) / period) : 0;
        count += (int)gained;
        elapsed -= gained * period;
        return new EnergyReading(count, count < settings.MaxEnergy ? (int)Math.Clamp(elapsed, int.MinValue, int.MaxValue) : 0);
    }

    /// <summary>
    /// Text of the time left until the next unit ("3:00", "1:05", "0:09"); empty when the energy is
    /// at or above the maximum.
    /// </summary>
    public static string CountdownText(EnergyReading reading, EnergySettings settings)
    {
        if (reading.Energy >= settings.MaxEnergy)
        {
            return string.Empty;
        }
        var left = settings.GainDeltaSeconds - reading.TimerSeconds;
        var minutes = left >= 60 ? left / 60 : 0;
        var seconds = left >= 60 ? left % 60 : left;
        return minutes + ":" + (seconds <= 9 ? "0" + seconds : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The same energy as <paramref name="record"/> at <paramref name="now"/>, with the regenerated
    /// units folded into the count. The part of the running period already elapsed is kept; a full
    /// meter restarts its period now.
    /// </summary>
    public static EnergyRecord Normalize(EnergyRecord record, DateTime now, EnergySettings settings)
    {
        var reading = Derive(record, now, settings);
        if (reading.Energy >= settings.MaxEnergy)
        {
            return new EnergyRecord(reading.Energy, now);
        }
        var gained = reading.Energy - record.Count;
        return new EnergyRecord(reading.Energy, record.Stamp.AddSeconds((double)gained * settings.GainDeltaSeconds));
    }

    /// <summary>Spends <paramref name="cost"/> from the energy available now; refuses when it is not enough.</summary>
    public static bool TrySpend(EnergyRecord record, int cost, DateTime now, EnergySettings settings, out EnergyRecord result)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cost);
        var current = Normalize(record, now, settings);
        if (current.Count < cost)
        {
            result = record;
            return false;
        }
        result = current with { Count = current.Count - cost };
        return true;
    }

    /// <summary>Adds granted energy on top of the energy available now; the count may exceed the maximum.</summary>
    public static EnergyRecord Add(EnergyRecord record, int amount, DateTime now, EnergySettings settings)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        var current = Normalize(record, now, settings);
        return current with { Count = (int)Math.Min(int.MaxValue, (long)current.Count + amount) };
    }
}
