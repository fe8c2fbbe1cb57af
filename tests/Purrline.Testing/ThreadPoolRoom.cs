namespace Purrline.Testing;

/// <summary>
/// Room on the thread pool for the network peers that live in the test process. The tests step frames synchronously,
/// each holding a pool thread while it does, and as many run at once as there are cores: the loopback servers and the
/// game's HTTP client then queue behind them, and the pool adds a thread only every half second or so. On a busy
/// machine a loopback reply took longer than the game's 10 s request time-out that way. Used as an assembly fixture by
/// every test project, so it is in force before the first test starts.
/// </summary>
public sealed class ThreadPoolRoom
{
    public ThreadPoolRoom()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        var wanted = Environment.ProcessorCount * 4;
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(io, wanted));
    }
}
