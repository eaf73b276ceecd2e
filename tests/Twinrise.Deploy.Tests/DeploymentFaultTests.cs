using System.Diagnostics;
using System.Net;
using Dapper;
using Npgsql;
using Twinrise.Deploy.Tests.Support;
using Xunit.Abstractions;

namespace Twinrise.Deploy.Tests;

/// <summary>
/// Two instances behind nginx on one PostgreSQL database. While 32 players play, one instance is
/// killed outright and started again, then the other is stopped with SIGTERM and started again.
/// Every booking the server confirmed is applied exactly once, no started match is lost, and the
/// players see nothing worse than failures they retried.
/// </summary>
public sealed class DeploymentFaultTests(ITestOutputHelper output)
{
    private const int Players = 32;

    [SkippableFact]
    public async Task Players_lose_nothing_and_get_no_wrong_answer_while_instances_are_killed_and_restarted()
    {
        var unavailable = await LocalDeployment.UnavailableReasonAsync();
        Skip.If(unavailable is not null, unavailable);
        var catalog = MixCatalog.Get();
        await using var deployment = await LocalDeployment.StartAsync(2);
        var clients = Enumerable.Range(0, Players)
            .Select(i => new PlayerClient(deployment.Nginx.BaseUrl, $"harness-{i}-{Guid.NewGuid():N}"[..24], new IPAddress([127, 0, 1, (byte)(10 + i)])))
            .ToList();
        var scripts = clients.Select(c => new PlayerScript(c, catalog)).ToList();
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();

        var playing = scripts.Select(s => Task.Run(() => s.RunAsync(stop.Token))).ToList();
        var (killed, terminated) = (deployment.Instances[0], deployment.Instances[1]);
        await Task.Delay(1500);
        await killed.KillAsync();
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: instance {killed.Port} killed");
        await Task.Delay(300);
        await killed.StartAsync(TimeSpan.FromSeconds(60));
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: instance {killed.Port} ready again");
        await Task.Delay(1000);
        var exitCode = await terminated.TerminateAsync(TimeSpan.FromSeconds(30));
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: instance {terminated.Port} stopped by SIGTERM with exit code {exitCode}");
        await terminated.StartAsync(TimeSpan.FromSeconds(60));
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: instance {terminated.Port} ready again");
        await Task.Delay(1500);
        stop.Cancel();
        await Task.WhenAll(playing);
        foreach (var script in scripts)
        {
            await script.CheckHoldingsAsync();
        }

        var retried = clients.Sum(c => c.Retried);
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: {scripts.Sum(s => s.ConfirmedBookings)} bookings and {scripts.Sum(s => s.StartedMatches)} matches confirmed, " +
                         $"{retried} sends retried, {clients.Sum(c => c.GivenUp)} first answers given up");
        Assert.Equal(0, exitCode);
        Assert.Empty(scripts.SelectMany(s => s.WrongAnswers));
        Assert.True(scripts.Sum(s => s.ConfirmedBookings) > Players, "the players booked too little to prove anything");
        Assert.True(retried > 0, "no send failed: the faults did not reach the players");

        // No started match is lost: each one the server confirmed was reported and stored. A start and
        // a report that were both sent again after lost answers may store one more, never more than
        // the matches the server started.
        await using var connection = new NpgsqlConnection(deployment.Database);
        var stored = (await connection.QueryAsync<(string Account, long Matches)>(
            "SELECT account_id, COUNT(*) FROM matches GROUP BY account_id")).ToDictionary(r => r.Account, r => r.Matches);
        var started = (await connection.QueryAsync<(string Account, long Sessions)>(
            "SELECT account_id, COUNT(*) FROM match_sessions GROUP BY account_id")).ToDictionary(r => r.Account, r => r.Sessions);
        Assert.All(scripts.Zip(clients), pair =>
        {
            var (script, client) = pair;
            Assert.Equal(script.StartedMatches, script.ReportedMatches);
            Assert.InRange(stored.GetValueOrDefault(client.AccountId), script.ReportedMatches, started.GetValueOrDefault(client.AccountId));
        });
        Assert.True(scripts.Sum(s => s.StartedMatches) >= Players, "the players started too few matches");

        foreach (var client in clients)
        {
            client.Dispose();
        }
    }
}
