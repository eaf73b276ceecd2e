using Microsoft.Extensions.DependencyInjection;
using Twinrise.Server.Hosting;
using Twinrise.Server.Storage;
using Twinrise.Server.Verification;

namespace Twinrise.Game.Tests.Support;

/// <summary>
/// The embedded server plays the replays of reported matches again on worker threads of its own, and a result
/// ranks (and shows as a best score) only once judged: a test that reads best scores back waits for that first.
/// </summary>
internal static class ServerVerification
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    public static async Task WaitUntilJudgedAsync(EmbeddedServer server)
    {
        var database = server.Services.GetRequiredService<Database>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        IReadOnlyList<long> pending;
        while ((pending = await database.ReadAsync(c => VerificationStore.PendingAsync(c, 10), CancellationToken.None)).Count > 0)
        {
            if (clock.Elapsed > Patience)
                throw new Xunit.Sdk.XunitException($"the server had not judged the replays of matches {string.Join(", ", pending)} after {Patience.TotalMinutes} minutes");
            await Task.Delay(20);
        }
    }
}
