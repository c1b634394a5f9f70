namespace Quorvel.xAPI;

/// <summary>
/// Background threads that stay once started: a loop handed over runs on an idle one, so that a
/// scene's tracking does not pay for a new thread each time it starts. A thread goes back to the
/// idle ones when its loop returns.
/// </summary>
internal static class BackgroundLoops
{
    private static readonly object Gate = new();
    private static readonly Stack<Worker> Idle = new();

    /// <summary>Starts idle threads until <paramref name="count"/> are idle (a warm-up at start-up: the first room then makes none).</summary>
    public static void Prepare(int count, string name)
    {
        while (true)
        {
            lock (Gate)
            {
                if (Idle.Count >= count)
                {
                    return;
                }
            }
            var worker = new Worker();
            var ready = new ManualResetEventSlim();
            worker.Give(ready.Set);
            new Thread(worker.Serve) { IsBackground = true, Name = name }.Start();
            ready.Wait();
            // It is idle once the little job has returned.
            while (true)
            {
                lock (Gate)
                {
                    if (Idle.Contains(worker))
                    {
                        break;
                    }
                }
                Thread.Yield();
            }
        }
    }

    /// <summary>Runs <paramref name="loop"/> on an idle background thread, or on a new one (named <paramref name="name"/>).</summary>
    public static void Run(Action loop, string name)
    {
        Worker? worker = null;
        lock (Gate)
        {
            if (Idle.Count > 0)
            {
                worker = Idle.Pop();
            }
        }
        if (worker is not null)
        {
            worker.Give(loop);
            return;
        }
        worker = new Worker();
        worker.Give(loop);
        new Thread(worker.Serve) { IsBackground = true, Name = name }.Start();
    }

    private sealed class Worker
    {
        private Action? _work;

        public void Give(Action work)
        {
            lock (this)
            {
                _work = work;
                Monitor.Pulse(this);
            }
        }

        public void Serve()
        {
            while (true)
            {
                Action work;
                lock (this)
                {
                    while (_work is null)
                    {
                        Monitor.Wait(this);
                    }
                    work = _work;
                    _work = null;
                }
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    Engine.Log.Error("[Tracking] A background loop ended with an error: " + e.Message);
                }
                lock (Gate)
                {
                    Idle.Push(this);
                }
            }
        }
    }
}
