using System.Collections.Concurrent;

namespace Purrline.Platform.Services;

/// <summary>
/// Hands work from background threads (HTTP, mail, ad events) to the one game thread: Post from anywhere,
/// the frame loop drains the queue in its input phase.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs everything posted so far; work posted while draining waits for the next frame.</summary>
    public void Drain(Action<Exception>? onError = null)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) when (onError is not null) { onError(e); }
        }
    }
}
