using Microsoft.AspNetCore.Builder;

namespace Strokeguard.Backend;

/// <summary>A started backend.</summary>
public sealed class RunningBackend(WebApplication app, string baseAddress) : IAsyncDisposable, IDisposable
{
    /// <summary>Scheme, host and port it answers on (the port it really got when 0 was asked).</summary>
    public string BaseAddress { get; } = baseAddress;

    /// <summary>Stops listening.</summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Stops listening (blocking).</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
