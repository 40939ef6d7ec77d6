/*
 * Exercises the client's own thread pool, in which each worker has its own queue and Run hands out
 * jobs in rotation. Dispose lets queued jobs finish, while Terminate stops a worker after its
 * current job; Join then waits for the threads to end. The tests steer real threads with gates and
 * countdowns, and read from the captured log the line each worker writes as it ends, with its
 * Running and Finished flags.
 */
using System.Collections.Concurrent;
using Engine;
using Pool = Client.Library.ThreadPool;

namespace Client.Tests.Work;

public sealed class ThreadPoolTests : IDisposable
{
    /// <summary>
    /// Bounds each wait, so a stuck worker fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);
    private readonly LogCapture logs;

    public ThreadPoolTests()
    {
        Log.ConsoleEnabled = false;
        logs = Log.Capture();
    }

    public void Dispose() => logs.Dispose();

    /// <summary>
    /// The worker's index, taken from the last word of its thread's name. Use it only inside a job,
    /// as other threads may have no such name.
    /// </summary>
    private static int Worker => int.Parse(Thread.CurrentThread.Name!.Split(' ')[^1]);

    /// <summary>
    /// Waits until each worker is blocked or has ended. WaitSleepJoin also covers waiting for a
    /// lock, so call this only when the queues are dry.
    /// </summary>
    private static void WaitAsleep(Pool pool)
    {
        foreach (var t in pool.Threads)
            Assert.True(SpinWait.SpinUntil(() => (t.thread.ThreadState & ThreadState.WaitSleepJoin) != 0 || !t.thread.IsAlive, HangGuard));
    }

    private static void DisposeAndJoin(Pool pool)
    {
        // Dispose only asks the workers to leave; Join does the waiting and returns false when the
        // time runs out.
        pool.Dispose();
        Assert.True(pool.Join(HangGuard), "a worker did not leave");
        Assert.All(pool.Threads, t => Assert.False(t.thread.IsAlive));
    }

    [Fact]
    public void JobsGoToTheWorkersInRotation()
    {
        var placed = new ConcurrentDictionary<string, int>();
        using var done = new CountdownEvent(3);
        var pool = new Pool(2);
        foreach (var job in new[] { "J1", "J2", "J3" })
            pool.Run(name => { placed[(string)name!] = Worker; done.Signal(); }, job);
        Assert.True(done.Wait(HangGuard));
        DisposeAndJoin(pool);
        // With two workers the third job comes round to worker 0 again.
        Assert.Equal((0, 1, 0), (placed["J1"], placed["J2"], placed["J3"]));
    }

    [Fact]
    public void EachJobRunsOnceInQueueOrderAcrossSleepsAndWakeUps()
    {
        // Makes 280 jobs. As 7 is not a multiple of 3, successive bursts begin on different
        // workers.
        const int workers = 3, bursts = 40, perBurst = 7;
        var seen = new ConcurrentQueue<(int worker, int job)>[workers];
        for (int i = 0; i < workers; i++) seen[i] = new();
        var pool = new Pool(workers);
        int next = 0;
        for (int b = 0; b < bursts; b++)
        {
            using var done = new CountdownEvent(perBurst);
            // The number is passed as the job's argument, so the later next++ cannot change what a
            // queued job sees.
            for (int j = 0; j < perBurst; j++, next++)
                pool.Run(n => { seen[Worker].Enqueue((Worker, (int)n!)); done.Signal(); }, next);
            // Must come before the countdown is disposed at the end of the loop body, as the jobs
            // still signal it.
            Assert.True(done.Wait(HangGuard));
            // Odd bursts are followed at once by the next, so workers are also caught while still
            // on their way to sleep.
            if (b % 2 == 0) WaitAsleep(pool); // let every queue run dry and its worker sleep
        }
        DisposeAndJoin(pool);
        for (int w = 0; w < workers; w++)
        {
            // Job j belongs to worker j % 3, so worker 1 must have seen 1, 4, 7 and so on, in that
            // order.
            var expected = Enumerable.Range(0, next).Where(j => j % workers == w).ToArray();
            Assert.Equal(expected, seen[w].Select(s => s.job).ToArray());
        }
    }

    [Fact]
    public void AThrowingJobIsLoggedAndItsWorkerGoesOn()
    {
        var ran = new ConcurrentQueue<int>();
        var pool = new Pool(1);
        pool.Run(_ => ran.Enqueue(1), null);
        pool.Run(_ => throw new InvalidOperationException("archive broken"), null);
        pool.Run(_ => ran.Enqueue(3), null);
        DisposeAndJoin(pool);
        // Job 3 ran on the same single worker after the exception, so the thread survived it.
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(logs.Errors, e => e.Contains("archive broken"));
        Assert.Contains("线程池：线程0结束, Running: True, Finished: True", logs.Lines(LogChannel.Plain));
    }

    [Fact]
    public void DisposeWakesSleepingWorkersEveryTime()
    {
        for (int round = 0; round < 1000; round++)
        {
            var pool = new Pool(2);
            using var done = new CountdownEvent(2);
            // Rotation gives each worker one job, so both have worked before the pool is disposed.
            pool.Run(_ => done.Signal(), null);
            pool.Run(_ => done.Signal(), null);
            Assert.True(done.Wait(HangGuard));
            // Even rounds dispose sleeping workers, odd ones may catch them between the job and
            // sleep.
            if (round % 2 == 0) WaitAsleep(pool);
            DisposeAndJoin(pool);
        }
        var ends = logs.Lines(LogChannel.Plain).Where(l => l.StartsWith("线程池")).ToArray();
        // Two workers in each of 1000 rounds, one end line apiece.
        Assert.Equal(2000, ends.Length);
        Assert.All(ends, l => Assert.EndsWith("Running: True, Finished: True", l));
    }

    [Fact]
    public void DisposeLetsQueuedJobsRunAndStopsIdleWorkersAtOnce()
    {
        var ran = new ConcurrentQueue<int>();
        using var gate = new ManualResetEventSlim();
        var pool = new Pool(2);
        // Holds worker 0 so that job 3 is certainly still queued when Dispose is called.
        pool.Run(_ => { gate.Wait(HangGuard); ran.Enqueue(1); }, null);
        pool.Run(_ => ran.Enqueue(2), null);
        pool.Run(_ => ran.Enqueue(3), null); // waits behind the first on worker 0
        Assert.True(SpinWait.SpinUntil(() => ran.Contains(2), HangGuard));
        pool.Dispose();
        gate.Set();
        Assert.True(pool.Join(HangGuard));
        // Job 2 ran on the other worker, so only the order of 1 and 3 on worker 0 is compared.
        Assert.Equal(new[] { 1, 3 }, ran.Where(x => x != 2));

        // The only job goes to worker 0. Worker 1 never gets one and ends with both flags False,
        // unlike a worker that has run jobs.
        var idle = new Pool(2);
        idle.Run(_ => { }, null);
        DisposeAndJoin(idle);
        Assert.Contains("线程池：线程1结束, Running: False, Finished: False", logs.Lines(LogChannel.Plain));
    }

    [Fact]
    public void TerminateStopsEachWorkerAfterTheJobInHand()
    {
        var ran = new ConcurrentQueue<int>();
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var pool = new Pool(2);
        pool.Run(_ => { started.Set(); gate.Wait(HangGuard); ran.Enqueue(1); }, null);
        pool.Run(_ => ran.Enqueue(2), null);
        Assert.True(started.Wait(HangGuard));
        Assert.True(SpinWait.SpinUntil(() => ran.Contains(2), HangGuard));
        // Worker 1 must be asleep here, so that Terminate is seen to stop a sleeping worker as
        // well as a busy one.
        WaitAsleep1(pool);
        pool.Run(_ => ran.Enqueue(3), null); // behind the job in hand on worker 0
        pool.Terminate();
        gate.Set();
        Assert.True(pool.Join(HangGuard));
        // Job 3 was queued but never ran. Sorting is needed because job 2 finished before job 1.
        Assert.Equal(new[] { 1, 2 }, ran.OrderBy(x => x));
        var ends = logs.Lines(LogChannel.Plain).Where(l => l.StartsWith("线程池")).ToArray();
        Assert.Equal(2, ends.Length);
        Assert.All(ends, l => Assert.Contains("Running: False", l));

        static void WaitAsleep1(Pool p) =>
            Assert.True(SpinWait.SpinUntil(() => (p.Threads[1].thread.ThreadState & ThreadState.WaitSleepJoin) != 0, HangGuard));
    }

    /// <summary>
    /// Covers the moment when a worker has found no reason to stop but is not yet asleep: a wake-up
    /// sent then reaches nobody, so the worker must look at its state again once it has the lock.
    /// </summary>
    [Fact]
    public void TerminateReachesAWorkerOnItsWayToSleep()
    {
        var pool = new Pool(1);
        var worker = pool.Threads[0];
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        bool jobDone = false;
        pool.Run(_ => { started.Set(); gate.Wait(HangGuard); Volatile.Write(ref jobDone, true); }, null);
        Assert.True(started.Wait(HangGuard)); // the worker is in its job, outside the lock
        // Holding the worker's own lock keeps it from going to sleep until Terminate has been
        // called.
        lock (worker.QueueLock)
        {
            // Opened only under the lock; otherwise the worker could finish its job and fall
            // asleep before the test took hold of it.
            gate.Set();
            // Past its job and its flag check, the worker now waits for this lock on its way to sleep.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref jobDone) && (worker.thread.ThreadState & ThreadState.WaitSleepJoin) != 0, HangGuard));
            pool.Terminate();
        }
        Assert.True(pool.Join(HangGuard), "the worker slept through Terminate");
        Assert.Contains("线程池：线程0结束, Running: False, Finished: False", logs.Lines(LogChannel.Plain));
    }

    [Fact]
    public void JobsMayQueueMoreJobsFromTheirWorkers()
    {
        const int fanOut = 200;
        var ran = new ConcurrentBag<int>();
        using var done = new CountdownEvent(fanOut);
        var pool = new Pool(3);
        // Two starter jobs queue from their own workers at the same time, one the even numbers and
        // one the odd, 100 each.
        for (int i = 0; i < 2; i++)
            pool.Run(start =>
            {
                for (int j = (int)start!; j < fanOut; j += 2)
                    pool.Run(n => { ran.Add((int)n!); done.Signal(); }, j);
            }, i);
        // Wait for the whole fan-out before disposing, since the starters are still calling Run
        // until then.
        Assert.True(done.Wait(HangGuard));
        DisposeAndJoin(pool);
        // Three workers interleave freely, so only the set of numbers is checked, each exactly
        // once.
        Assert.Equal(Enumerable.Range(0, fanOut), ran.OrderBy(x => x));
    }

    [Fact]
    public void APoolWithoutWorkersRefusesJobs()
    {
        var pool = new Pool(0);
        bool ran = false;
        // Run logs an error and returns; it neither throws nor runs the job on the calling thread.
        pool.Run(_ => ran = true, null);
        pool.Dispose();
        Assert.False(ran);
        Assert.Contains(logs.Errors, e => e.Contains("no workers"));
    }
}
