using Twinrise.Shared.Protocol;
using F = Twinrise.Shared.Protocol.FormFields;

namespace Twinrise.Deploy.Tests.Support;

/// <summary>
/// A player's session against the deployment: sign-ins, match starts and reports, the coin reward
/// of each match, purchases, leaderboards and event checks, one after another, until told to stop.
/// The player keeps what the server confirmed (coins, consumables, matches), and since nothing
/// else acts for its account, every answer must agree with it: anything else is a wrong answer.
/// Half of its bookings give their first answer up after a few milliseconds, so bookings the server
/// applied but whose answer never arrived are sent again (with their key) in every run.
/// </summary>
public sealed class PlayerScript(PlayerClient client, MixCatalog catalog)
{
    private static readonly TimeSpan ThinkTime = TimeSpan.FromMilliseconds(40);
    private readonly Random _random = new(client.AccountId.GetHashCode(StringComparison.Ordinal));

    public long Coins { get; private set; }

    public long Consumables { get; private set; }

    public int StartedMatches { get; private set; }

    public int ReportedMatches { get; private set; }

    public int ConfirmedBookings { get; private set; }

    /// <summary>Answers that disagree with what the server confirmed before, or refusals the player gave no reason for.</summary>
    public List<string> WrongAnswers { get; } = [];

    public async Task RunAsync(CancellationToken stop)
    {
        Expect(await SignInAsync(), "sign-in");
        var energyLeft = true;
        for (var step = 0; !stop.IsCancellationRequested; step++)
        {
            switch (step % 6)
            {
                case 0 when energyLeft:
                    energyLeft = await PlayMatchAsync();
                    break;
                case 1:
                    Expect((await client.PostAsync(BackendPages.GetLevelLeaderboard, (F.LevelId, WireFormat.Int(catalog.LevelId)))).Answer, "leaderboard");
                    break;
                case 2 when Coins >= catalog.ConsumablePrice:
                    await BuyAsync();
                    break;
                case 3:
                    Expect((await AccountRequestAsync(BackendPages.EventsCheck)).Answer, "events check");
                    break;
                case 4:
                    Expect(await SignInAsync(), "sign-in");
                    break;
                default:
                    await CheckHoldingsAsync();
                    break;
            }
            await Task.Delay(ThinkTime, CancellationToken.None);
        }
    }

    /// <summary>What the server holds for the account now must be what it confirmed.</summary>
    public async Task CheckHoldingsAsync()
    {
        var currencies = Expect((await AccountRequestAsync(BackendPages.GetCurrentCurrencies)).Answer, "currencies");
        var consumables = Expect((await AccountRequestAsync(BackendPages.GetConsumables)).Answer, "consumables");
        var coins = Amount(currencies, catalog.CoinCurrency);
        var owned = Amount(consumables, catalog.ConsumableId);
        if (coins != Coins || owned != Consumables)
        {
            WrongAnswers.Add($"holdings: the server holds {coins} coins and {owned} consumables, it confirmed {Coins} and {Consumables}");
        }
    }

    private async Task<ParsedResponse> SignInAsync() => (await AccountRequestAsync(BackendPages.GetAccount)).Answer;

    private Task<(ParsedResponse Answer, int Sends)> AccountRequestAsync(string page) =>
        client.PostAsync(page, (F.Username, WireFormat.Quote("Player " + client.AccountId)), (F.DailyIds, ""));

    /// <summary>Starts a match, reports it and books its coins; false once the energy has run out.</summary>
    private async Task<bool> PlayMatchAsync()
    {
        var (start, _) = await client.PostAsync(BackendPages.MatchRequest, (F.LevelId, WireFormat.Int(catalog.LevelId)));
        if (!start.IsSuccess)
        {
            if (start.StatusElement != "1:not enough energy")
            {
                WrongAnswers.Add("match start: " + start.StatusElement);
            }
            return false;
        }
        StartedMatches++;
        // A lost match: nothing collected, no lives left, a short climb.
        var (report, sends) = await client.PostAsync(BackendPages.InsertMatch,
            (F.CoinsCollected, "0"),
            (F.DistanceReached, WireFormat.Float(catalog.ReportDistance)),
            (F.LevelId, WireFormat.Int(catalog.LevelId)),
            (F.TimeElapsed, WireFormat.Float(30f)),
            (F.BouncesCount, "3"),
            (F.RemainingLives, "0"),
            (F.BallSkinId, "-1"),
            (F.BarSkinId, "-1"),
            (F.Experience, "0"));
        if (report.IsSuccess)
        {
            ReportedMatches++;
        }
        else if (sends > 1 && report.Reason.StartsWith("no started match", StringComparison.Ordinal))
        {
            // The first send was applied and its answer lost; the stored matches are counted at the end.
            ReportedMatches++;
        }
        else
        {
            WrongAnswers.Add("match report: " + report.StatusElement);
        }
        var reward = await BookAsync(catalog.CoinRewardRow, catalog.CoinReward);
        if (reward.IsSuccess)
        {
            Coins += catalog.CoinReward;
        }
        else
        {
            WrongAnswers.Add("coin reward: " + reward.StatusElement);
        }
        return true;
    }

    private async Task BuyAsync()
    {
        var answer = await BookAsync(catalog.ConsumableRow, 1);
        if (answer.IsSuccess)
        {
            Coins -= catalog.ConsumablePrice;
            Consumables++;
        }
        else
        {
            WrongAnswers.Add($"purchase with {Coins} coins confirmed: " + answer.StatusElement);
        }
    }

    /// <summary>A booking with a key of its own, sent again with the same key until it has an answer.</summary>
    private async Task<ParsedResponse> BookAsync(int row, int quantity)
    {
        // Every other booking's first answer is given up on while the server may be committing it.
        TimeSpan? giveUp = _random.Next(2) == 0 ? TimeSpan.FromMilliseconds(_random.Next(1, 6)) : null;
        var (answer, _) = await client.PostAsync(BackendPages.InsertInventory, giveUp,
            (F.ItemId, WireFormat.Int(row)), (F.Quantity, WireFormat.Int(quantity)), (F.BookingKey, Guid.NewGuid().ToString("N")));
        if (answer.IsSuccess)
        {
            ConfirmedBookings++;
        }
        return answer;
    }

    private ParsedResponse Expect(ParsedResponse answer, string what)
    {
        if (!answer.IsSuccess)
        {
            WrongAnswers.Add(what + ": " + answer.StatusElement);
        }
        return answer;
    }

    private static long Amount(ParsedResponse answer, int id) =>
        answer.Rows.Select(ResponseFraming.Fields).Where(f => f[0] == WireFormat.Int(id)).Select(f => long.Parse(f[1])).SingleOrDefault();
}
