/*
 * Plays one whole bot match for each row of skin preferences and checks that the posted report and
 * the replay inside it name the same skins. The rows give the stored ids and the ids expected
 * back. The test loads an account with a fixed skin list, writes the preferences, opens the
 * session and then steps the game until the level ends and the report has reached the canned
 * server.
 */
using System.Buffers.Text;
using Twinrise.Game.Content.Skins;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.Foundation;
using Twinrise.Shared.Protocol;
using F = Twinrise.Shared.Protocol.FormFields;

namespace Twinrise.Game.Tests.Backend;

/// <summary>
/// The report of a match names the skins the match wore, and its replay names the same ones: the skins kept in the
/// player's preferences when the account owns them, else the default look (reported as no skin).
/// </summary>
public sealed class MatchLoadoutReportTests(CatalogFixture fixture) : CannedGameTest(fixture, watchStartUp: true), IClassFixture<CatalogFixture>
{
    private const int None = MatchLoadout.DefaultSkin;

    /// <summary>
    /// Columns are label, ball preference, bar preference, expected ball and expected bar. Id 114
    /// is not in the account list below, so it is expected as None; 101 and 201 are in it but are
    /// also reported as None.
    /// </summary>
    public static TheoryData<string, int?, int?, int, int> Equipped() => new()
    {
        { "nothing equipped", null, null, None, None },
        { "owned bars that grow", null, 211, None, 211 },
        { "an owned ball and owned bars", 111, 210, 111, 210 },
        { "the default skins by their ids", 101, 201, None, None },
        { "a ball skin the account does not own", 114, null, None, None },
    };

    [Theory]
    [MemberData(nameof(Equipped))]
    public void The_report_and_its_replay_name_the_skins_the_match_wore(string what, int? ballPref, int? barPref, int ball, int bar)
    {
        LoadAccount(skins: "101 201 111 210 211");
        var world = Game.World;
        // A null row leaves the key unwritten, a separate case from storing a default id such as
        // 101.
        if (ballPref is { } b) world.Preferences.SetInt(SkinKeys.GetKey(SkinObject.Ball)!, b);
        if (barPref is { } r) world.Preferences.SetInt(SkinKeys.GetKey(SkinObject.Bar)!, r);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, Catalog, Catalog.Level(101)!, seed: 3);
        world.CreateObject("bot").AddComponent<AutoPlayer>();

        Game.RunUntil(() => session.Controller.CurrentPhase == Phase.EndLevel, "the finish line", 120);
        Game.RunUntil(() => Game.DB.IsIdle && Server.For("v1.0.5/InsertMatch.php").Count == 1, "the match report");

        var sent = Assert.Single(Server.For("v1.0.5/InsertMatch.php"));
        Assert.True((WireFormat.Int(ball), WireFormat.Int(bar)) == (sent.Field(F.BallSkinId), sent.Field(F.BarSkinId)),
            $"{what}: reported {sent.Field(F.BallSkinId)}/{sent.Field(F.BarSkinId)}");
        // The replay travels as Base64Url text in a form field, so it is decoded to bytes before
        // it is read.
        var replay = ReplayFile.Read(new MemoryStream(Base64Url.DecodeFromChars(sent.Field(F.Replay))));
        Assert.Equal(new MatchLoadout(ball, bar, []), replay.Loadout);
    }
}
