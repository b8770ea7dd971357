namespace Musluk.Service.Tests.Infrastructure;

/// <summary>One service shared by the tests of a class; started by the first test that asks, with that class's options.</summary>
public sealed class ServiceFixture<TStorage> : IAsyncDisposable
    where TStorage : IStorageKind, new()
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private RunningService? _service;

    public async Task<RunningService> GetAsync(Action<ServiceHostOptions>? configure)
    {
        var kind = new TStorage();
        if (kind.UnavailableReason is { } reason)
        {
            RequiredEnvironment.Unavailable(reason);
        }
        await _gate.WaitAsync();
        try
        {
            return _service ??= await RunningService.StartAsync(kind, configure);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_service is not null)
        {
            await _service.DisposeAsync();
        }
        _gate.Dispose();
    }
}
