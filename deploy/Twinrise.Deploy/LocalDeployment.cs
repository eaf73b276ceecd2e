using System.Net;
using System.Net.Sockets;
using Twinrise.Server.Storage;

namespace Twinrise.Deploy;

/// <summary>
/// The whole deployment on loopback: a fresh database on the throwaway PostgreSQL cluster, migrated
/// once by the migrate command, <c>n</c> instances and nginx balancing them. Everything is stopped
/// and removed on dispose.
/// </summary>
public sealed class LocalDeployment : IAsyncDisposable
{
    private readonly ThrowawayPostgres _cluster;

    private LocalDeployment(ThrowawayPostgres cluster, string database, IReadOnlyList<ServerInstance> instances, NginxBalancer nginx)
    {
        _cluster = cluster;
        Database = database;
        Instances = instances;
        Nginx = nginx;
    }

    public string Database { get; }

    public IReadOnlyList<ServerInstance> Instances { get; }

    public NginxBalancer Nginx { get; }

    /// <summary>Why a deployment cannot run here, or null when PostgreSQL and nginx are both installed.</summary>
    public static async Task<string?> UnavailableReasonAsync()
    {
        if (await ThrowawayPostgres.GetAsync() is null)
        {
            return ThrowawayPostgres.UnavailableReason;
        }
        return NginxBalancer.Binary is null ? NginxBalancer.UnavailableReason : null;
    }

    /// <param name="placement">Optional cores of each process, as separate machines would have them.</param>
    /// <param name="runtimeSettings">The instances' runtime settings; null for those the deployment ships.</param>
    /// <param name="connectionOptions">The instances' connection options; null for those of the shipped connection string.</param>
    public static async Task<LocalDeployment> StartAsync(int instanceCount, IReadOnlyList<string>? instanceOptions = null, int nginxWorkers = 2,
        CorePlacement? placement = null, IReadOnlyDictionary<string, string>? runtimeSettings = null, string? connectionOptions = null)
    {
        var cluster = await ThrowawayPostgres.GetAsync() ?? throw new InvalidOperationException(ThrowawayPostgres.UnavailableReason);
        var database = await cluster.CreateDatabaseAsync();
        var instances = new List<ServerInstance>();
        NginxBalancer? nginx = null;
        try
        {
            var (exitCode, output) = await ServerInstance.MigrateAsync(database);
            if (exitCode != 0)
            {
                throw new InvalidOperationException("migrate exited with " + exitCode + ": " + output);
            }
            var ports = FreePorts(instanceCount + 1);
            var instanceDatabase = ConnectionOptions.Apply(database, connectionOptions ?? ConnectionOptions.Shipped());
            instances.AddRange(ports.Skip(1).Select((port, i) => new ServerInstance(port, instanceDatabase, instanceOptions, placement?.Instance(i), runtimeSettings)));
            await Task.WhenAll(instances.Select(i => i.StartAsync(TimeSpan.FromSeconds(60))));
            nginx = await NginxBalancer.StartAsync(ports[0], ports.Skip(1), nginxWorkers, placement?.Shared);
            return new LocalDeployment(cluster, database, instances, nginx);
        }
        catch
        {
            foreach (var instance in instances)
            {
                await instance.DisposeAsync();
            }
            if (nginx is not null)
            {
                await nginx.DisposeAsync();
            }
            await cluster.DropDatabaseAsync(database);
            throw;
        }
    }

    /// <summary>Free loopback ports, all different (an instance keeps its port across restarts).</summary>
    private static int[] FreePorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ =>
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return listener;
        }).ToList();
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    public async ValueTask DisposeAsync()
    {
        await Nginx.DisposeAsync();
        foreach (var instance in Instances)
        {
            await instance.DisposeAsync();
        }
        await _cluster.DropDatabaseAsync(Database);
    }
}
