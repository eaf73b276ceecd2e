/*
 * Checks that a booking key makes a retried booking harmless. Each test starts its own server,
 * books through a test account and then compares the answers with what was stored: the gold
 * balance, the consumables, a snapshot or a count of rows. Most tests run once per database
 * provider; those on key format and key age use Sqlite alone, and the one with two instances uses
 * Postgres. The amounts build on a starting balance of 1000 gold.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>A booking sent again with its key (its answer was lost) is applied once, on any instance.</summary>
public sealed class BookingKeyTests
{
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_booking_sent_again_with_its_key_is_answered_alike_and_applied_once(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        // The "N" format gives 32 hexadecimal digits without hyphens, which keeps the key inside
        // the accepted length of 8 to 64 characters.
        var key = Guid.NewGuid().ToString("N");

        var first = await player.BookAsync(C.BonusPaidRow, 2, key);
        var again = await player.BookAsync(C.BonusPaidRow, 2, key);
        // Another booking of the same row with a key of its own is a booking of its own.
        Ok(await player.BookAsync(C.BonusPaidRow, 2, Guid.NewGuid().ToString("N")));

        Assert.Equal(ResponseStatus.Ok, first.StatusElement);
        // The repeat has to look like the success it stands for, because a client that lost the
        // first answer can't tell the two apart.
        Assert.Equal(first.StatusElement, again.StatusElement);
        // Three calls were made but two bookings count: 2 bookings of 2 units at 50 gold take 200,
        // and 2 × 2 units make the 4 bonuses below.
        Assert.Equal(C.StartingGold - 2 * 2 * 50, await player.GoldAsync());
        Assert.Equal(4, (await player.ConsumablesAsync())[C.Bonus]);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Copies_of_one_booking_racing_each_other_are_applied_once(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        // Reading the account first keeps its first request out of the race, so the twelve copies
        // compete over the booking alone.
        await player.GetAccountAsync();
        var key = Guid.NewGuid().ToString("N");

        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => player.BookAsync(C.BonusPaidRow, 3, key)));

        // The copies that lose the race must also be answered Ok; an error here would make a
        // client believe its booking had failed.
        Assert.All(answers, a => Ok(a));
        Assert.Equal(C.StartingGold - 3 * 50, await player.GoldAsync());
        Assert.Equal(3, (await player.ConsumablesAsync())[C.Bonus]);
    }

    [SkippableFact]
    public async Task A_retry_that_reaches_another_instance_is_not_applied_again()
    {
        await using var first = await GameServer.StartAsync(GameServer.Postgres);
        await using var second = await first.StartSiblingAsync();
        var player = first.NewAccount();
        var key = Guid.NewGuid().ToString("N");

        Ok(await player.BookAsync(C.SkinRow, 1, key));
        Ok(await second.Account(player).BookAsync(C.SkinRow, 1, key));

        // One skin costs 100 gold. Reading the balance through the second instance shows that it
        // sees the booking made on the first.
        Assert.Equal(C.StartingGold - 100, await second.Account(player).GoldAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_refused_booking_keeps_no_key_and_a_key_of_another_booking_is_refused(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        var refusedKey = Guid.NewGuid().ToString("N");
        var usedKey = Guid.NewGuid().ToString("N");

        Refused(await player.BookAsync(C.LuxuryRow, 1, refusedKey), "cannot pay");   // 5000 gold for 1000
        Ok(await player.BookAsync(C.GoldForGemsRow, 1000, usedKey));
        // Taken after the successful booking, so the comparison below covers just the two misuses
        // of its key.
        var before = await server.SnapshotAsync();

        // The key names one booking: with another quantity or row it is a client fault, not that booking's answer.
        Assert.Equal("2:bookingKey already used for another booking", (await player.BookAsync(C.GoldForGemsRow, 999, usedKey)).StatusElement);
        Assert.Equal("2:bookingKey already used for another booking", (await player.BookAsync(C.SkinRow, 1, usedKey)).StatusElement);
        Assert.Equal(before, await server.SnapshotAsync());
        // The refused booking left nothing behind: sent again once it can be paid, it is applied.
        for (var i = 0; i < 3; i++)
        {
            Ok(await player.BookAsync(C.GoldForGemsRow, 1000, Guid.NewGuid().ToString("N")));
        }
        // The balance is now 1000 at the start plus 4 × 1000 from the gold bookings, exactly the
        // 5000 this row costs, so it ends at zero.
        Ok(await player.BookAsync(C.LuxuryRow, 1, refusedKey));
        Assert.Equal(0, await player.GoldAsync());
    }

    /// <summary>
    /// The last four keys have a permitted length, so it is their characters that get them refused.
    /// </summary>
    [Theory]
    [InlineData("short")]                                   // under 8 characters
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789")] // over 64
    [InlineData("has space in it")]
    [InlineData("quote\"in-key")]
    [InlineData("tab\tin-the-key")]
    [InlineData("ünicode-key")]
    public async Task Malformed_keys_are_refused_before_anything_changes(string key)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        // Anything the first request of an account writes must already be in the snapshot, or the
        // comparison would blame the refused booking for it.
        await player.GetAccountAsync();
        var before = await server.SnapshotAsync();

        Assert.Equal("2:malformed bookingKey", (await player.BookAsync(C.BonusPaidRow, 1, key)).StatusElement);
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [Fact]
    public async Task Keys_older_than_a_day_are_forgotten_when_the_account_books_again()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        var old = Guid.NewGuid().ToString("N");
        Ok(await player.BookAsync(C.BonusPaidRow, 1, old));

        server.Clock.Advance(TimeSpan.FromHours(25));
        // This booking is what clears out the expired key; moving the clock alone is not expected
        // to remove anything.
        Ok(await player.BookAsync(C.BonusPaidRow, 1, Guid.NewGuid().ToString("N")));

        // The one row left belongs to the second booking, since the next query finds no row for
        // the old key.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM booking_keys"));
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM booking_keys WHERE booking_key = @old", new { old }));
    }
}
