using Twinrise.Game.Backend;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Backend;

/// <summary>A booking whose answer is lost on the way back is sent again with its key and applied once.</summary>
public sealed class BookingRetryTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>
{
    [Theory]
    [InlineData(1, CompletionStatus.Done)]
    [InlineData(2, CompletionStatus.Done)]
    [InlineData(3, CompletionStatus.RequestError)]  // every send lost: the failure is reported, the server still applied it once
    public async Task A_booking_sent_again_after_lost_answers_carries_one_key_and_is_paid_once(int lostAnswers, CompletionStatus expected)
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        online.LoadAccount();
        await using var proxy = await AnswerLosingProxy.StartAsync(online.Server.BaseUrl, BackendPages.InsertInventory, lostAnswers);
        online.Game.Settings.BaseUrl = proxy.BaseUrl;
        var db = online.Game.DB;
        db.bookingRetryDelay = 0.2f;

        Assert.Equal(expected, online.Buy(online.Magnet));
        var sends = proxy.Forms.ToList();
        Assert.Equal(Math.Min(lostAnswers + 1, db.bookingAttempts), sends.Count);
        var keys = sends.Select(form => FormValue(form, FormFields.BookingKey)).Distinct().ToList();
        Assert.Matches("^[0-9a-f]{32}$", Assert.Single(keys));
        // Whatever the client heard, the server took the price once; the next account load shows it.
        online.Game.Settings.BaseUrl = online.Server.BaseUrl;
        online.AssertMagnetsPaidOnce(1);
    }

    [Fact]
    public async Task Two_bookings_of_the_same_row_are_two_bookings()
    {
        await using var online = await OnlineGame.StartAsync(fixture);
        online.LoadAccount();
        var db = online.Game.DB;
        var magnet = online.Magnet;
        var done = 0;

        db.AddItemOnInventory(magnet, 0, 1, s => done += s == CompletionStatus.Done ? 1 : 0);
        db.AddItemOnInventory(magnet, 0, 1, s => done += s == CompletionStatus.Done ? 1 : 0);
        online.Game.RunUntil(() => done == 2, "both purchases");

        online.AssertMagnetsPaidOnce(2);
    }

    private static string FormValue(string form, string name) =>
        form.Split('&').Select(pair => pair.Split('=', 2)).Single(pair => pair[0] == name)[1];
}
