using Microsoft.Extensions.Hosting;

namespace Backend;

/// <summary>
/// A host lifetime that ignores Ctrl+C and SIGTERM: inside the app those belong to the app, and the standalone
/// program handles them itself.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
