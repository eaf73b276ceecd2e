/*
 * Keeps each account's events running, counts their progress and pays out their rewards, all
 * inside per-account write transactions. Each request first calls EnsureAsync, so missing standing
 * events and empty quest slots are filled before anything is read or changed. CheckAsync and
 * RedeemAsync then judge progress through the EventState that LoadAsync builds, where
 * server-derived values take the place of stored ones. UpdateAsync works on the stored counters
 * directly and caps them with EventBounds. Quests leave through RedeemAsync or RerollAsync, and
 * Pick chooses at random what follows them.
 */
using System.Data.Common;
using Twinrise.Shared.Protocol;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// Running events and quests: "EventsCheck.php", "EventsUpdate.php", "EventRedeem.php" and
/// "RerollQuest.php". Every account runs the daily, level-up and achievement events, and a few
/// quests, one slot per difficulty. A redeemed quest makes room for another of its difficulty.
/// </summary>
public sealed class EventService(Database database, IServerCatalog catalog, EventBook book, GameClock clock, IRandomSource random, EconomyRules economy)
{
    /// <summary>
    /// Passed to CounterStore with the reference day and the daily limit; rerolls already counted
    /// under this name would not be found under another.
    /// </summary>
    public const string RerollCounter = "reroll";

    /// <summary>
    /// Needs a write transaction although it answers a query, because EnsureAsync may assign events
    /// first. An event with several counter types gives one row per type, each repeating the
    /// event's target and flags.
    /// </summary>
    public Task<string> CheckAsync(string accountId, CancellationToken ct) =>
        database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            await EnsureAsync(connection, transaction, accountId);
            var state = await LoadAsync(connection, transaction, accountId);
            var response = new ResponseBuilder();
            foreach (var (definition, redeemed) in state.Running)
            {
                foreach (var type in RequirementTypes(definition))
                {
                    response.Row(
                        WireFormat.Int(definition.EventId),
                        WireFormat.Int(EventBook.RequirementId(definition.EventId, type)),
                        WireFormat.Float((float)state.Value(definition.EventId, type)),
                        WireFormat.Float(definition.ReachingValue),
                        WireFormat.Flag(definition.IsAchievement),
                        WireFormat.Flag(redeemed));
                }
            }
            return response.ToString();
        }, ct);

    /// <summary>
    /// Adds (or, for absolute updates, raises to) the counters of every running event that listens to
    /// them, never past what the matches started since the event began allow (<see cref="EventBounds"/>):
    /// a counter the record does not support grows only as far as it does.
    /// </summary>
    public Task UpdateAsync(string accountId, bool additive, IReadOnlyList<EventCounter> counters, CancellationToken ct)
    {
        // Runs before the transaction is opened, so one bad counter refuses the whole batch and
        // nothing of it is stored.
        Validate(counters);
        return database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            await EnsureAsync(connection, transaction, accountId);
            var account = await AccountStore.GetAsync(connection, accountId, transaction);
            // Redeemed events stop counting, and assigned events that the catalog no longer holds
            // are skipped.
            var running = (await EventStore.AssignedAsync(connection, transaction, accountId))
                .Where(e => !e.Redeemed)
                .Select(e => (Assigned: e, Definition: catalog.FindEvent(e.EventId)))
                .Where(e => e.Definition is not null)
                .ToList();
            // Kept in step with each write below, so a type listed twice in one batch builds on
            // its own result: from 10, two additive counters of 3 give 16, not 13.
            var progress = (await EventStore.ProgressAsync(connection, transaction, accountId))
                .ToDictionary(p => (p.EventId, p.EventType), p => p.Value);
            foreach (var counter in counters.Where(c => !EventBook.IsServerOwned(c.EventType)))
            {
                foreach (var (assigned, definition) in running.Where(e => e.Definition!.EventTypes.Contains(counter.EventType)))
                {
                    var key = (definition!.EventId, counter.EventType);
                    var current = progress.GetValueOrDefault(key);
                    var wanted = additive ? current + counter.Value : Math.Max(current, counter.Value);
                    if (EventBounds.Limit((DBEventType)counter.EventType, account, assigned, economy) is { } limit)
                    {
                        // The inner Max keeps a cap below the current value from taking progress
                        // away. With current 8, wanted 13 and limit 10 the result is 10; with
                        // current 12 and limit 10 it stays 12.
                        wanted = Math.Min(wanted, Math.Max(current, limit));
                    }
                    // Unchanged values cost no write, but a counter without a row gets one even
                    // when its value is 0.
                    if (wanted != current || !progress.ContainsKey(key))
                    {
                        await EventStore.SetProgressAsync(connection, transaction, accountId, definition.EventId, counter.EventType, wanted);
                        progress[key] = wanted;
                    }
                }
            }
            return 0;
        }, ct);
    }

    /// <summary>Refuses counters of unknown types and negative values.</summary>
    public static void Validate(IReadOnlyList<EventCounter> counters)
    {
        // Zero is accepted, and an empty list passes. The type range matters to
        // EventBook.RequirementId too, which leaves two decimal digits for the type: event 12 with
        // type 5 becomes 1205.
        foreach (var counter in counters)
        {
            if (counter.EventType is < EventBook.FirstType or > EventBook.LastType)
            {
                throw PageRefusal.BadInput("unknown event type " + counter.EventType);
            }
            if (counter.Value < 0)
            {
                throw PageRefusal.BadInput("negative event value");
            }
        }
    }

    /// <summary>Grants the rewards of a reached event once.</summary>
    public Task<string> RedeemAsync(string accountId, int eventId, bool isAchievement, CancellationToken ct) =>
        database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            await EnsureAsync(connection, transaction, accountId);
            var state = await LoadAsync(connection, transaction, accountId);
            // When nothing matches, FirstOrDefault gives a default tuple whose definition is null,
            // which the next test turns into a refusal.
            var (definition, redeemed) = state.Running.FirstOrDefault(r => r.Definition.EventId == eventId);
            if (definition is null)
            {
                throw PageRefusal.Rule("event " + eventId + " is not running");
            }
            if (definition.IsAchievement != isAchievement)
            {
                throw PageRefusal.Rule("achievement flag does not match event " + eventId);
            }
            // The redeemed mark is set before the reached test below, so a refusal there has to
            // undo the transaction for the event to stay redeemable.
            if (redeemed || !await EventStore.TryRedeemAsync(connection, transaction, accountId, eventId))
            {
                throw PageRefusal.Rule("event " + eventId + " already redeemed");
            }
            // The counters of an event are added up against one target: with two types at 3 and 4,
            // a target of 7 is reached although neither gets there alone.
            if (RequirementTypes(definition).Sum(t => state.Value(eventId, t)) < definition.ReachingValue)
            {
                throw PageRefusal.Rule("event " + eventId + " not reached");
            }
            var response = new ResponseBuilder();
            // Rewards without a quantity or without a catalog row are left out of both the grants
            // and the answer, so the two always list the same rewards.
            foreach (var reward in definition.Rewards.Where(r => r.Quantity > 0 && catalog.FindRow(r.RowId) is not null))
            {
                await GrantStore.AddAsync(connection, transaction, accountId, reward.RowId, reward.Quantity, "event:" + eventId, clock.UnixSeconds);
                response.Row(WireFormat.Int(reward.RowId), WireFormat.Int(reward.Quantity));
            }
            // Only quests are unassigned. Other events keep their redeemed row, which stops
            // EnsureAsync from starting them again.
            if (definition.Kind == EventKind.Quest)
            {
                await EventStore.RemoveAsync(connection, transaction, accountId, eventId);
                await FillQuestSlotsAsync(connection, transaction, accountId, exclude: eventId);
            }
            return response.ToString();
        }, ct);

    /// <summary>Replaces a running quest with another of the same difficulty that the account does not run, once a day.</summary>
    public Task RerollAsync(string accountId, int eventId, CancellationToken ct) =>
        database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            await EnsureAsync(connection, transaction, accountId);
            var assigned = await EventStore.AssignedAsync(connection, transaction, accountId);
            var quest = catalog.FindEvent(eventId);
            // All is true for an empty list, so an account without a matching unredeemed
            // assignment is refused here as well.
            if (quest is not { Kind: EventKind.Quest } || assigned.All(a => a.EventId != eventId || a.Redeemed))
            {
                throw PageRefusal.Rule("quest " + eventId + " is not running");
            }
            // The reroll is counted before a replacement is known, so the refusal below also
            // depends on the transaction being undone to leave the day's count as it was.
            if (!await CounterStore.TryIncrementAsync(connection, transaction, accountId, RerollCounter, clock.ReferenceDay, economy.RerollsPerDay))
            {
                throw PageRefusal.Rule("no reroll left today");
            }
            // The quest being replaced is still in the assigned list, so it is blocked and cannot
            // be drawn as its own replacement.
            var replacement = Pick(quest.Difficulty, assigned.Select(a => a.EventId).ToHashSet())
                              ?? throw PageRefusal.Rule("no other quest of this difficulty");
            await EventStore.RemoveAsync(connection, transaction, accountId, eventId);
            await EventStore.AssignAsync(connection, transaction, accountId, replacement.EventId, clock.UnixSeconds);
            return 0;
        }, ct);

    /// <summary>
    /// Starts the standing events the account does not run yet (new accounts, events added to the
    /// catalog) and fills empty quest slots.
    /// </summary>
    private async Task EnsureAsync(DbConnection connection, DbTransaction transaction, string accountId)
    {
        // Redeemed assignments count as assigned too, so a finished achievement is not started a
        // second time.
        var assigned = (await EventStore.AssignedAsync(connection, transaction, accountId)).Select(a => a.EventId).ToHashSet();
        foreach (var definition in book.Standing.Where(d => !assigned.Contains(d.EventId)))
        {
            await EventStore.AssignAsync(connection, transaction, accountId, definition.EventId, clock.UnixSeconds);
        }
        await FillQuestSlotsAsync(connection, transaction, accountId, exclude: null);
    }

    /// <summary>
    /// Matches the wanted slots against the running quests one for one. With difficulties 1, 2, 3
    /// and four slots the wanted list is 1, 2, 3, 1; if quests of 1 and 3 run, the second and
    /// fourth slots are filled.
    /// </summary>
    private async Task FillQuestSlotsAsync(DbConnection connection, DbTransaction transaction, string accountId, int? exclude)
    {
        var assigned = (await EventStore.AssignedAsync(connection, transaction, accountId)).Select(a => a.EventId).ToHashSet();
        var running = book.Quests.Where(q => assigned.Contains(q.EventId)).Select(q => q.Difficulty).ToList();
        foreach (var difficulty in book.SlotDifficulties(economy.QuestSlots))
        {
            // Remove takes out a single occurrence, so one running quest covers one slot even when
            // its difficulty is wanted twice.
            if (running.Remove(difficulty))
            {
                continue;
            }
            // Built anew for each slot because assigned grows in the loop. Without an excluded
            // quest it is the same set, and the second Pick finds nothing more than the first.
            var blocked = exclude is { } id ? [.. assigned, id] : assigned;
            // The quest just redeemed may come back only when nothing else of its difficulty is left.
            var quest = Pick(difficulty, blocked) ?? Pick(difficulty, assigned);
            if (quest is not null)
            {
                await EventStore.AssignAsync(connection, transaction, accountId, quest.EventId, clock.UnixSeconds);
                // Keeps a later slot of the same difficulty from drawing this quest again.
                assigned.Add(quest.EventId);
            }
        }
    }

    /// <summary>
    /// Returns null when every quest of the difficulty is blocked; the slot filler then leaves the
    /// slot empty, while a reroll is refused.
    /// </summary>
    private EventDefinition? Pick(int difficulty, IReadOnlySet<int> blocked)
    {
        var candidates = book.Quests.Where(q => q.Difficulty == difficulty && !blocked.Contains(q.EventId)).ToList();
        return candidates.Count == 0 ? null : candidates[random.Next(0, candidates.Count)];
    }

    /// <summary>
    /// A type listed twice in the catalog would otherwise be reported twice and counted twice
    /// towards the target.
    /// </summary>
    private static IEnumerable<int> RequirementTypes(EventDefinition definition) => definition.EventTypes.Distinct();

    /// <summary>
    /// Ranking events and events missing from the catalog are dropped here, so they are neither
    /// reported by CheckAsync nor redeemable.
    /// </summary>
    private async Task<EventState> LoadAsync(DbConnection connection, DbTransaction transaction, string accountId)
    {
        var account = await AccountStore.GetAsync(connection, accountId, transaction);
        var running = (await EventStore.AssignedAsync(connection, transaction, accountId))
            .Select(a => (Definition: catalog.FindEvent(a.EventId), a.Redeemed))
            .Where(r => r.Definition is { Kind: not EventKind.Ranking })
            .Select(r => (r.Definition!, r.Redeemed))
            .ToList();
        var progress = (await EventStore.ProgressAsync(connection, transaction, accountId))
            .ToDictionary(p => (p.EventId, p.EventType), p => p.Value);
        // Computed from the account row on each load, so these two need no stored progress. With
        // thresholds 100 and 300, an experience of 100 gives level 0 and 150 gives level 1.
        var derived = new Dictionary<int, double>
        {
            [EventBook.DayRowType] = LoginStreak.CycleDay(account.LoginStreak, book.Dailies.Count),
            [EventBook.LevelUpType] = EventBook.AccountLevel(catalog.LevelUpExperience, account.Experience),
        };
        return new EventState(running, progress, derived);
    }

    private sealed record EventState(
        IReadOnlyList<(EventDefinition Definition, bool Redeemed)> Running,
        IReadOnlyDictionary<(int EventId, int EventType), double> Progress,
        IReadOnlyDictionary<int, double> Derived)
    {
        /// <summary>
        /// A derived value wins over any stored row of the same type, whatever the event; a counter
        /// never stored reads as 0.
        /// </summary>
        public double Value(int eventId, int eventType) =>
            Derived.TryGetValue(eventType, out var derived) ? derived : Progress.GetValueOrDefault((eventId, eventType));
    }
}
