using System.Collections.Concurrent;

namespace AccountService.Tests.Support;

/// <summary>One service per store kind, started on first use and shared by a test class's cases.</summary>
public sealed class ServiceFixture : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<Task<TestService>>> _services = new();

    public Task<TestService> GetAsync(string storeKind) =>
        _services.GetOrAdd(storeKind, kind => new Lazy<Task<TestService>>(() => TestService.StartAsync(kind))).Value;

    public async ValueTask DisposeAsync()
    {
        foreach (var service in _services.Values)
            if (service.IsValueCreated) await (await service.Value).DisposeAsync();
    }
}
