using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zorvane.Server.Verification;

/// <summary>The server's own verification workers (none when it leaves them to separate verifier processes).</summary>
public sealed class VerificationService(JobQueue queue, ServerOptions options, ILogger<VerificationService> logger) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var workers = Enumerable.Range(1, options.Workers)
            .Select(i => Task.Run(() => new VerificationWorker(queue, Environment.MachineName + "/server-" + Environment.ProcessId + "-" + i, logger).RunAsync(stoppingToken), stoppingToken));
        return Task.WhenAll(workers);
    }
}
