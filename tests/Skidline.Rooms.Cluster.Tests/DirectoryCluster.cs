using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Orleans.TestingHost;
using Skidline.Rooms.Cluster.Contracts;
using Skidline.Rooms.Cluster.Grains;
using Skidline.Rooms.Cluster.Hosting;

namespace Skidline.Rooms.Cluster.Tests;

/// <summary>Three silos in this process with the directory's grains, as three room servers would run them.</summary>
public sealed class DirectoryCluster : IAsyncLifetime
{
    /// <summary>Short enough that expiry shows within a test, long against the tests' one-second reports.</summary>
    public static readonly DirectoryOptions Options = new() { ExpireAfter = TimeSpan.FromSeconds(3), CheckEvery = TimeSpan.FromMilliseconds(250) };

    public TestCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(3);
        builder.Options.ClusterId = "skidline-test-" + Guid.NewGuid().ToString("N")[..8];
        builder.AddSiloBuilderConfigurator<SiloSetup>();
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }

    /// <summary>The grain factory of one silo: what the room server running in it calls.</summary>
    public IGrainFactory Grains(SiloHandle silo) => ((InProcessSiloHandle)silo).SiloHost.Services.GetRequiredService<IGrainFactory>();

    public ClusterDirectory Directory(SiloHandle silo) => new(Grains(silo));

    public IReadOnlyList<SiloHandle> Silos => Cluster.Silos;

    /// <summary>The silo the lobby grain lives on.</summary>
    public async Task<SiloAddress?> LobbySilo()
    {
        IManagementGrain management = Cluster.GrainFactory.GetGrain<IManagementGrain>(0);
        await Cluster.GrainFactory.GetGrain<ILobbyGrain>(0).Servers();
        return await management.GetActivationAddress(Cluster.GrainFactory.GetGrain<ILobbyGrain>(0));
    }

    public static ServerReport Report(string id, int players, int capacity, params DirectoryRoom[] rooms) =>
        new(id, "127.0.0.1", PortOf(id), capacity, 100, players, rooms);

    /// <summary>A made-up UDP port for a server id, so a placement names which server it chose.</summary>
    public static int PortOf(string id) => 20000 + (int)((uint)id.GetHashCode() % 40000);

    public static DirectoryRoom Room(string name, int players = 1, int map = 1, bool open = true, bool visible = true) =>
        new(name, players, 10, open, visible, new Dictionary<string, string> { ["map"] = $"map {map}" });

    private sealed class SiloSetup : ISiloConfigurator
    {
        public void Configure(ISiloBuilder siloBuilder) => ClusterSilo.ConfigureDirectory(siloBuilder, Options);
    }
}
