/*
 * Maps two plain-text GET probes. The health probe answers without using any service, while the
 * ready probe first looks for a shutdown in progress and then runs a trivial query through
 * Database, answering 503 if either check fails.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Operations;

/// <summary>
/// "/health": the process answers. "/ready": it can serve pages, that is its database answers and it
/// is not shutting down (a load balancer or an operator takes it out of rotation on anything else).
/// </summary>
public static class HealthEndpoints
{
    public const string HealthPath = "/health";
    public const string ReadyPath = "/ready";
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(HealthPath, () => Results.Text("ok\n"));
        endpoints.MapGet(ReadyPath, async (HttpContext http) =>
        {
            var lifetime = http.RequestServices.GetRequiredService<IHostApplicationLifetime>();
            // Tested before the database, so a stopping server reports 503 even while its database
            // still answers.
            if (lifetime.ApplicationStopping.IsCancellationRequested)
            {
                return Results.Text("stopping\n", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            // Linking makes one token that fires on a client disconnect or after two seconds,
            // whichever comes first.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
            timeout.CancelAfter(ReadyTimeout);
            try
            {
                var database = http.RequestServices.GetRequiredService<Database>();
                // The token goes to both ReadAsync and the command, so they share one time limit.
                await database.ReadAsync(async connection =>
                {
                    await using var command = connection.CreateCommand();
                    command.CommandText = "SELECT 1";
                    return await command.ExecuteScalarAsync(timeout.Token);
                }, timeout.Token);
                return Results.Text("ready\n");
            }
            catch (Exception e) when (e is System.Data.Common.DbException or OperationCanceledException or TimeoutException or InvalidOperationException)
            {
                // The timeout arrives here as a cancellation; exception types outside the filter
                // propagate to the host.
                return Results.Text("database unreachable\n", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
    }
}
