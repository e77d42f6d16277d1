using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Solvane.Server;

/// <summary>
/// What a load balancer or service manager asks: <c>/healthz</c> answers 200 while the process serves at all;
/// <c>/readyz</c> answers 200 only while the database takes calls (a quick read), else 503, so a balancer sends no
/// players to a server whose calls would all be refused. Both answer a word ("Healthy", "Unhealthy"), never why:
/// the operator reads the cause in the server's log.
/// </summary>
static class HealthRoutes
{
    public const string kLive = "/healthz", kReady = "/readyz";
    const string kReadyTag = "ready";
    /// <summary>How long the readiness read may take before the database counts as not ready.</summary>
    static readonly TimeSpan kReadLimit = TimeSpan.FromSeconds(2);

    /// <summary>Registers the checks; <paramref name="database"/> is read once the server has opened its store.</summary>
    public static void AddChecks(IServiceCollection services, Func<IServerDatabase?> database) =>
        services.AddHealthChecks().Add(new HealthCheckRegistration("database", _ => new DatabaseCheck(database), HealthStatus.Unhealthy, [kReadyTag]));

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks(kLive, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(kReady, new HealthCheckOptions { Predicate = c => c.Tags.Contains(kReadyTag) });
    }

    sealed class DatabaseCheck(Func<IServerDatabase?> database) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
        {
            if (database() is not { } db) return HealthCheckResult.Unhealthy("starting");
            // A database known to be away answers at once; the probe that watches it says when it is back.
            if (db.health.awayReason is { } why) return HealthCheckResult.Unhealthy(why);
            try
            {
                await Task.Run(() => db.Read(c =>
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "SELECT 1";
                    return cmd.ExecuteScalar();
                }), cancel).WaitAsync(kReadLimit, cancel).ConfigureAwait(false);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is TimeoutException || DatabaseHealth.Unavailable(e) != null || e is System.Data.Common.DbException)
            {
                return HealthCheckResult.Unhealthy(e.GetType().Name);
            }
        }
    }
}
