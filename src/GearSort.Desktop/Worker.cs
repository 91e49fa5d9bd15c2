using System.Runtime.ExceptionServices;

namespace GearSort.Desktop;

/// <summary>
/// One piece of work on a thread of its own (the start-up's, the music's), its result taken once it is needed.
/// A plain thread: the first task of a process pays for the thread pool's start, tens of milliseconds the
/// start-up cannot spare. The thread ends with the work, taking no world or per-thread state along.
/// </summary>
public sealed class Worker<T>
{
    readonly Thread thread;
    T result;
    ExceptionDispatchInfo fault;
    volatile bool done;

    public Worker(string name, Func<T> work)
    {
        thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
            finally { done = true; }
        }) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Whether the work has ended, so that <see cref="Result"/> would not wait.</summary>
    public bool Done => done;

    /// <summary>Waits for the work to end; its fault, if it had one, is thrown here.</summary>
    public T Result
    {
        get
        {
            thread.Join();
            fault?.Throw();
            return result;
        }
    }
}
