using Orleans.Configuration;
using Orleans.TestingHost;

namespace PemberDash.Cluster.Tests;

/// <summary>
/// Three members of one cluster in this process (Orleans' testing host), shared by the tests of a
/// collection. Each test keeps to an application id of its own, so their rooms never meet.
/// </summary>
public sealed class SiloFixture : IAsyncLifetime
{
    public const int Silos = 3;

    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(1);

    public InProcessTestCluster Cluster { get; private set; } = null!;

    public IServiceProvider Services(int silo) => Cluster.Silos[silo].ServiceProvider;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(Silos);
        builder.ConfigureSilo((_, silo) => silo.Configure<ClusterMembershipOptions>(ClusterSettings.ConfigureFailureDetection));
        Cluster = builder.Build();
        await Cluster.DeployAsync().WaitAsync(StartLimit);
    }

    public async Task DisposeAsync() => await Cluster.DisposeAsync().AsTask().WaitAsync(StartLimit);
}

[CollectionDefinition(Name)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "A test collection, named as the test framework names them.")]
public sealed class SiloCollection : ICollectionFixture<SiloFixture>
{
    public const string Name = "Three silos";
}
