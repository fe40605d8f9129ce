/*
 * Records each query and hands back one shared task, which stays pending until a single Answer or
 * Fail completes it; a second completion throws.
 */
using System.Net;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Support;

/// <summary>A host lookup that answers only when the test says so.</summary>
public sealed class HeldLookup : IHostLookup
{
    /// <summary>
    /// Continuations are queued, so code awaiting the lookup doesn't resume inside Answer or Fail.
    /// </summary>
    private readonly TaskCompletionSource<IPAddress[]> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public List<string> Asked { get; } = new();
    public CancellationToken Cancel { get; private set; }

    public Task<IPAddress[]> LookUpAsync(string host, CancellationToken cancel)
    {
        Asked.Add(host);
        Cancel = cancel;
        return _answer.Task;
    }

    public void Answer(params IPAddress[] addresses) => _answer.SetResult(addresses);

    public void Fail(Exception why) => _answer.SetException(why);
}
