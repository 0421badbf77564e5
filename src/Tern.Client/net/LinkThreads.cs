// LinkThreads: the long-lived threads that run the game links' blocking work (a connect, a send loop, a
// receive loop). A link that connects again, or the next boot's link, gets a thread that is waiting for
// work instead of a new one: a session that loses its link now and then no longer starts and ends three
// threads per connection (each with its stack, the runtime's per-thread state and a pick of glibc's arenas).
// A job holds its thread until it returns; there are as many threads as jobs ever ran at once.
using Tern.Client.Logging;

namespace Tern.Client.Net;

internal static class LinkThreads
{
    /// <summary>One piece of work on a link thread; Join waits for it to return.</summary>
    internal sealed class Job
    {
        internal Action? Work;
        readonly ManualResetEventSlim done = new(false);

        internal void Finish() => done.Set();

        public bool IsDone => done.IsSet;

        public void Join() => done.Wait();

        public bool Join(TimeSpan timeout) => done.Wait(timeout);
    }

    sealed class Worker
    {
        public Job? Next;
        public readonly SemaphoreSlim Go = new(0);
    }

    static readonly Stack<Worker> idle = new();
    static int started;

    /// <summary>Threads started so far in this process.</summary>
    public static int Started => Volatile.Read(ref started);

    /// <summary>Threads waiting for work.</summary>
    public static int Idle { get { lock (idle) return idle.Count; } }

    /// <summary>Runs <paramref name="work"/> on a waiting link thread, or on a new one when none waits.</summary>
    public static Job Run(Action work)
    {
        var job = new Job { Work = work };
        Worker? w;
        lock (idle) w = idle.Count > 0 ? idle.Pop() : null;
        if (w is not null)
        {
            w.Next = job;
            w.Go.Release();
            return job;
        }
        Interlocked.Increment(ref started);
        w = new Worker { Next = job };
        new Thread(() => Loop(w)) { IsBackground = true, Name = "Game link" }.Start();
        return job;
    }

    static void Loop(Worker w)
    {
        while (true)
        {
            var job = w.Next!;
            w.Next = null;
            try
            {
                job.Work!();
            }
            catch (Exception e)
            {
                // The links catch their own failures; this only keeps the thread for the next job.
                Logger.Error("game link thread: " + e.Message);
            }
            job.Work = null;
            // Back on the stack before the job is seen to be done: a link that joins it and connects again
            // finds this thread waiting.
            lock (idle) idle.Push(w);
            job.Finish();
            w.Go.Wait();
        }
    }
}
