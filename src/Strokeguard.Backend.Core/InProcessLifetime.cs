using Microsoft.Extensions.Hosting;

namespace Strokeguard.Backend;

/// <summary>
/// The lifetime of a backend running inside another program: it listens for no process signal, so Ctrl+C and
/// SIGTERM reach the program that owns the process, which stops the backend as it closes.
/// </summary>
internal sealed class InProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
