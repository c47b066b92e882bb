using Game.Server.Settings;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Server.Hosting.Cluster;

/// <summary>What an instance needs to run beside others behind a balancer: its name and the watch on its database.</summary>
internal static class ClusterSetup
{
    public static void Register(IServiceCollection services, IConfiguration configuration)
    {
        var options = configuration.GetSection("Instance").Get<InstanceOptions>() ?? new InstanceOptions();
        services.AddSingleton(options);
        services.AddSingleton(new InstanceIdentity(options));
        services.AddSingleton<DatabaseLossWatch>();
        services.AddHostedService(provider => provider.GetRequiredService<DatabaseLossWatch>());
    }
}
