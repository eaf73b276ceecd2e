using Twinrise.Engine.Assets;
using System.Globalization;
using Twinrise.Engine.Storage;
using Twinrise.Game.App;
using Twinrise.Shared.Energy;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Economy;

/// <summary>
/// The energy meter. The only state is the record in the preference "energy": a count and the moment,
/// on the reference clock (UTC plus one hour, the server's clock), at which it was valid. The current
/// energy and the countdown are derived from it on demand, so energy also regenerates while the game
/// is closed. The server replaces the record on every synchronisation.
/// </summary>
public sealed class EnergyManager : Singleton<EnergyManager>
{
    [Authored] public int energyBaseCost = 5;

    /// <summary>Seconds per regenerated unit.</summary>
    [Authored] public int energyGainDeltaTime = 180;

    /// <summary>Seconds already elapsed in the running period; 0 when the meter is full.</summary>
    [Authored] public int currentTimerSeconds;

    [Authored] public int maxEnergy = 20;

    /// <summary>The energy derived by the last <see cref="GetCurrentEnergy"/>.</summary>
    [Authored] public int currentEnergy;

    private EnergySettings? _settings;

    private Preferences Prefs => World.Preferences;

    private EnergySettings Settings
    {
        get
        {
            if (_settings is not { } s || s.MaxEnergy != maxEnergy || s.GainDeltaSeconds != energyGainDeltaTime || s.BaseCost != energyBaseCost)
            {
                _settings = new EnergySettings(maxEnergy, energyGainDeltaTime, energyBaseCost);
            }
            return _settings;
        }
    }

    protected override void Awake()
    {
        if (!TakeSlot())
        {
            return;
        }
        if (!Prefs.HasKey(PlayerPrefKey.Energy))
        {
            Store(EnergyRules.Fresh(GetCurrentTime(), Settings));
            GetCurrentEnergy();
        }
    }

    /// <summary>Derives the current energy and <see cref="currentTimerSeconds"/> from the record; does not write it.</summary>
    public int GetCurrentEnergy()
    {
        var reading = EnergyRules.Derive(ReadRecord(), GetCurrentTime(), Settings);
        currentEnergy = reading.Energy;
        currentTimerSeconds = reading.TimerSeconds;
        return currentEnergy;
    }

    /// <summary>Time left until the next unit ("2:59"); empty when the meter is full.</summary>
    public string GetCurrentTimer() => EnergyRules.CountdownText(new EnergyReading(currentEnergy, currentTimerSeconds), Settings);

    public int GetMaxEnergy() => maxEnergy;

    public bool HasEnoughEnergy(int energyCost) => GetCurrentEnergy() >= energyCost;

    /// <summary>
    /// Stores a record received from the server: the count and a date-time separated by "|". The count is
    /// kept as sent (also above the maximum). A row that cannot be read throws and leaves the record as it was.
    /// </summary>
    public void SaveEnergy(string rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        var fields = rawData.Split(ResponseFraming.FieldSeparator);
        if (fields.Length < 2 || !WireFormat.TryParseInt(fields[0], out var count) || !TryParseStamp(fields[1], out var stamp))
        {
            throw new FormatException($"'{rawData}' is not an energy record (count|date-time).");
        }
        Store(new EnergyRecord(count, stamp));
    }

    /// <summary>Stores <paramref name="energy"/> as valid <paramref name="seconds"/> seconds from now.</summary>
    public void SaveEnergy(int energy, int seconds) => Store(new EnergyRecord(energy, GetCurrentTime().AddSeconds(seconds)));

    /// <summary>
    /// Spends energy without the server (the offline match start). The energy regenerated since the stored
    /// moment is folded into the count and the part of the running period already elapsed is kept, so the
    /// derived energy drops by exactly <paramref name="energy"/>. Refuses, storing nothing, when the
    /// player cannot pay.
    /// </summary>
    public bool UseEnergy(int energy)
    {
        if (!EnergyRules.TrySpend(ReadRecord(), energy, GetCurrentTime(), Settings, out var spent))
        {
            return false;
        }
        Store(spent);
        GetCurrentEnergy();
        return true;
    }

    public bool UseEnergy() => UseEnergy(energyBaseCost);

    /// <summary>Now on the reference clock: UTC plus one hour, the clock of the server's energy timestamps.</summary>
    public DateTime GetCurrentTime() => EnergyRules.ReferenceNow(World.WallClock);

    /// <summary>The stored record; a missing or unreadable one is replaced by a full meter valid now.</summary>
    internal EnergyRecord ReadRecord()
    {
        var text = Prefs.GetString(PlayerPrefKey.Energy);
        var bar = text.IndexOf(ResponseFraming.FieldSeparator);
        if (bar > 0 && WireFormat.TryParseInt(text[..bar], out var count) && WireFormat.TryParseDateTime(text[(bar + 1)..], out var stamp))
        {
            return new EnergyRecord(count, stamp);
        }
        DebugMessage.DevError($"the energy record '{text}' cannot be read; the meter starts full.");
        var fresh = EnergyRules.Fresh(GetCurrentTime(), Settings);
        Store(fresh);
        return fresh;
    }

    private void Store(EnergyRecord record)
    {
        Prefs.SetString(PlayerPrefKey.Energy,
            WireFormat.Int(record.Count) + ResponseFraming.FieldSeparator + WireFormat.DateTime(record.Stamp));
        Prefs.Save();
    }

    // The server writes the record's pattern; any other invariant date-time text is read as well.
    private static bool TryParseStamp(string text, out DateTime stamp) =>
        WireFormat.TryParseDateTime(text, out stamp) ||
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out stamp);
}
