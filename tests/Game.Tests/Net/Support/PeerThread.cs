using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace StreetPanic.Tests.Net.Support;

/// <summary>
/// A thread that one peer's world lives on. The game's single instances are per thread, so a server and its
/// clients run in one test process on threads of their own; the test hands each one work and waits for it,
/// one peer at a time, so nothing runs concurrently and every run is the same.
/// </summary>
internal sealed class PeerThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public PeerThread(string name)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public T Run<T>(Func<T> work)
    {
        // Already on this peer's thread: a look from inside its own work runs at once.
        if (Environment.CurrentManagedThreadId == _thread.ManagedThreadId) return work();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public void Run(Action work) => Run(() => { work(); return 0; });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
    }

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable()) work();
    }
}
