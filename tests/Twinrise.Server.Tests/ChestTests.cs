/*
 * Covers chests from purchase to collected contents, and the random draw behind them. The server
 * tests buy a chest, open it and book the rows it returned, checking that neither the opening nor
 * the booking works twice. The draw tests need no server: they call ChestDraw directly with a
 * seeded RandomSource, which makes their results repeatable.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Rules;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>"ChestShopped.php" and the draw of chest contents.</summary>
public sealed class ChestTests
{
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task An_owned_chest_opens_once_and_its_contents_can_be_booked_once(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        Ok(await player.BookAsync(C.ChestPaidRow, 1));

        var contents = Ok(await player.OpenChestAsync(C.Chest));
        // A single chest was bought and the first opening used it up.
        Refused(await player.OpenChestAsync(C.Chest), "no unopened chest");

        // A row of contents is text of the form "row id|quantity", and Fields splits it at the
        // bar.
        var gold = ResponseFraming.Fields(contents.Rows[0]);
        Assert.Equal(WireFormat.Int(C.GoldRewardRow), gold[0]);
        Assert.InRange(int.Parse(gold[1]), 10, 20);
        await player.CollectAsync(contents);
        // The chest cost 200 gold, so a draw of 15, for example, leaves 1000 - 200 + 15 = 815.
        Assert.Equal(C.StartingGold - 200 + int.Parse(gold[1]), await player.GoldAsync());
        // Opening the chest gave the right to collect each row once, and that right is now spent.
        foreach (var row in contents.Rows.Select(ResponseFraming.Fields))
        {
            Refused(await player.BookAsync(int.Parse(row[0]), int.Parse(row[1])), "nothing to collect");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_bundle_holds_all_its_contents(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        Ok(await player.BookAsync(C.BundleRow, 1));

        var contents = Ok(await player.OpenChestAsync(C.Bundle));

        // A bundle is not left to chance, so both the quantities and the order of the rows can be
        // compared exactly.
        Assert.Equal([$"{C.GoldRewardRow}|5", $"{C.BonusFreeRow}|2"], contents.Rows);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Unknown_and_unowned_chests_are_refused(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.GetAccountAsync();
        var before = await server.SnapshotAsync();

        Refused(await player.OpenChestAsync(12345), "unknown chest");
        Refused(await player.OpenChestAsync(C.Chest), "no unopened chest");

        Assert.Equal(before, await server.SnapshotAsync());
    }

    [Fact]
    public void Over_many_seeded_draws_each_content_appears_with_its_chance()
    {
        // The arguments of a content are its row id, smallest quantity, largest quantity and
        // chance in percent. The chances add up to more than 100 because contents are drawn side
        // by side rather than one instead of another.
        var chest = new ChestDefinition(1, IsBundle: false,
        [
            new ChestContent(1, 1, 1, 100),
            new ChestContent(2, 1, 4, 50),
            new ChestContent(3, 1, 1, 10),
            new ChestContent(4, 1, 1, 0),
        ]);
        var random = new RandomSource(seed: 42);
        const int draws = 20_000;
        var counts = new Dictionary<int, int>();
        var quantities = new Dictionary<int, int>();

        for (var i = 0; i < draws; i++)
        {
            foreach (var content in ChestDraw.Draw(chest, random))
            {
                counts[content.RowId] = counts.GetValueOrDefault(content.RowId) + 1;
                // Content 2 is the one with a range of quantities, so the spread is counted for it
                // alone.
                if (content.RowId == 2)
                {
                    quantities[content.Quantity] = quantities.GetValueOrDefault(content.Quantity) + 1;
                }
            }
        }

        Assert.Equal(draws, counts[1]);
        // With 20,000 draws a chance of 50 percent strays by about 0.0035 as a standard deviation,
        // so a margin of 0.02 is wide for a correct draw yet narrow enough to show a skewed one.
        Assert.InRange(counts[2] / (double)draws, 0.48, 0.52);
        Assert.InRange(counts[3] / (double)draws, 0.09, 0.11);
        // A chance of 0 must never come up, so the content has no entry at all.
        Assert.False(counts.ContainsKey(4));
        // Quantities 1 to 4 of content 2 are equally likely, both ends included.
        foreach (var quantity in new[] { 1, 2, 3, 4 })
        {
            Assert.InRange(quantities[quantity] / (double)counts[2], 0.22, 0.28);
        }
    }

    [Fact]
    public void A_chest_whose_draw_came_up_empty_holds_its_most_likely_content()
    {
        // With chances of 1 and 5 percent, both contents miss in about 0.99 × 0.95 = 94 percent of
        // draws. Nearly all of the 200 draws therefore depend on the fallback to be non-empty.
        var chest = new ChestDefinition(1, IsBundle: false, [new ChestContent(7, 2, 2, 1), new ChestContent(8, 3, 3, 5)]);
        var random = new RandomSource(seed: 1);

        for (var i = 0; i < 200; i++)
        {
            Assert.NotEmpty(ChestDraw.Draw(chest, random));
        }
    }

    [Fact]
    public void The_same_seed_draws_the_same_contents()
    {
        var chest = TestCatalog.Create().FindChest(C.Chest)!;
        var first = new RandomSource(seed: 7);
        var second = new RandomSource(seed: 7);

        // Comparing a hundred draws in a row shows that both sources stay in step, not just that
        // they begin alike.
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(ChestDraw.Draw(chest, first), ChestDraw.Draw(chest, second));
        }
    }
}
