using System.Runtime.CompilerServices;

namespace Skidline.App.Tests;

/// <summary>
/// Many tests here block a thread while they pump a game and its sockets; with the pool's small default
/// floor, the HTTP and socket completions they wait on queued behind them on a busy machine.
/// </summary>
internal static class TestHostThreads
{
    [ModuleInitializer]
    internal static void RaiseThreadFloor()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
