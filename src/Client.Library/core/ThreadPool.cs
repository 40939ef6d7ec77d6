using Engine;

namespace Client.Library;

/// <summary>One job for a pool worker: a callback and its argument.</summary>
public readonly struct ThreadInfo(Action<object?> action, object? param)
{
    public readonly Action<object?> action = action;
    public readonly object? param = param;
}

/// <summary>
/// One worker of a <see cref="ThreadPool"/>: its thread and the flags the pool and the worker
/// share. The flags are volatile; changes that a sleeping worker must see are followed by a
/// pulse of its queue under the queue's lock, so no wake-up is lost.
/// </summary>
public sealed class ThreadDetail
{
    private readonly object _queueLock;
    private volatile bool _toEnd;
    private volatile bool _toAbort;
    private volatile bool _jobed;
    private bool _left;

    internal ThreadDetail(Thread thread, object queueLock)
    {
        this.thread = thread;
        _queueLock = queueLock;
    }

    public Thread thread { get; }

    /// <summary>False once told to stop now.</summary>
    public bool Running => !_toAbort;

    /// <summary>True once told to end when its queue is empty.</summary>
    public bool Finished => _toEnd;

    internal bool toEnd => _toEnd;
    internal bool toAbort => _toAbort;
    internal bool jobed => _jobed;

    /// <summary>The worker's queue, which is also its lock and wait object.</summary>
    internal object QueueLock => _queueLock;

    /// <summary>Set under the queue lock when the worker leaves its loop; read under it too.</summary>
    internal bool Left { get => _left; set => _left = value; }

    public void Start(object? msg) => thread.Start(msg);

    public void Jobed() => _jobed = true;

    /// <summary>Tells the worker to stop after the job in hand and wakes it if it sleeps.</summary>
    public void Abort()
    {
        lock (_queueLock)
        {
            _toAbort = true;
            Monitor.PulseAll(_queueLock);
        }
    }

    /// <summary>
    /// Tells the worker to leave once its queue is empty; a worker that never got a job stops
    /// at once. Decided under the queue lock so that a job queued at the same moment is not lost.
    /// </summary>
    public void End()
    {
        lock (_queueLock)
        {
            if (!_jobed) _toAbort = true;
            else _toEnd = true;
            Monitor.PulseAll(_queueLock);
        }
    }
}

/// <summary>
/// A fixed set of background workers, each with its own job queue, fed in rotation. A worker
/// runs its jobs one at a time in queue order and sleeps on its empty queue until the next job,
/// until <see cref="Dispose"/> (leave once the queue is empty) or <see cref="Terminate"/> (leave
/// after the job in hand).
/// </summary>
public class ThreadPool : IDisposable
{
    private const string EndLine = "线程池：线程{0}结束, Running: {1}, Finished: {2}";

    private readonly int threadCnt;
    private readonly Queue<ThreadInfo>[] ques;
    private readonly ThreadDetail[] threads;
    private int _next;

    public ThreadPool(int threadCnt)
    {
        this.threadCnt = Math.Max(threadCnt, 0);
        ques = new Queue<ThreadInfo>[this.threadCnt];
        threads = new ThreadDetail[this.threadCnt];
        for (int i = 0; i < this.threadCnt; i++)
        {
            ques[i] = new Queue<ThreadInfo>();
            var thread = new Thread(Execute) { IsBackground = true, Name = "ThreadPool worker " + i };
            threads[i] = new ThreadDetail(thread, ques[i]);
        }
        for (int i = 0; i < this.threadCnt; i++) threads[i].Start(i);
    }

    /// <summary>The worker that gets the next job.</summary>
    public int nowId => threadCnt == 0 ? 0 : (int)((uint)Volatile.Read(ref _next) % (uint)threadCnt);

    public int ThreadCount => threadCnt;

    /// <summary>The workers, in index order.</summary>
    public IReadOnlyList<ThreadDetail> Threads => threads;

    public void Run(Action<object?> action, object? param) => Run(new ThreadInfo(action, param));

    /// <summary>Queues the job on the next worker in rotation. Safe from any thread, workers included.</summary>
    public void Run(ThreadInfo task)
    {
        if (threadCnt == 0)
        {
            Log.Error("ThreadPool has no workers; job dropped");
            return;
        }
        int id = (int)((uint)(Interlocked.Increment(ref _next) - 1) % (uint)threadCnt);
        var detail = threads[id];
        var q = ques[id];
        lock (q)
        {
            if (detail.toAbort || detail.Left)
            {
                Log.Error($"ThreadPool worker {id} has stopped; job dropped");
                return;
            }
            detail.Jobed();
            if (q.Count == 0) Monitor.PulseAll(q);
            q.Enqueue(task);
        }
    }

    /// <summary>Tells every worker to leave once its queue is empty and wakes the sleeping ones.</summary>
    public virtual void Dispose()
    {
        foreach (var t in threads) t.End();
        GC.SuppressFinalize(this);
    }

    /// <summary>Tells every worker to stop after the job in hand.</summary>
    public void Terminate()
    {
        foreach (var t in threads) t.Abort();
    }

    /// <summary>Waits until every worker has left; false when the time ran out first.</summary>
    public bool Join(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        foreach (var t in threads)
        {
            var left = deadline - DateTime.UtcNow;
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            if (!t.thread.Join(left)) return false;
        }
        return true;
    }

    private void Execute(object? msg)
    {
        int index = (int)msg!;
        var q = ques[index];
        var detail = threads[index];
        while (true)
        {
            if (detail.toAbort)
            {
                lock (q) detail.Left = true;
                break;
            }
            ThreadInfo job;
            try
            {
                lock (q)
                {
                    if (detail.toAbort)
                    {
                        // Told to stop between the check above and taking the lock: its pulse is gone.
                        detail.Left = true;
                        break;
                    }
                    if (q.Count > 0)
                    {
                        job = q.Dequeue();
                    }
                    else if (detail.toEnd)
                    {
                        detail.Left = true;
                        break;
                    }
                    else
                    {
                        Monitor.Wait(q);
                        continue;
                    }
                }
                job.action(job.param);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        Log.Format(LogChannel.Plain, EndLine, index, detail.Running, detail.Finished);
    }
}
