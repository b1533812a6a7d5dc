using System.Collections.Concurrent;
using Leapling.Replay;

namespace Leapling.Server.Verification;

/// <summary>A submission that passed: the run and the score its re-play reached.</summary>
public sealed record Checked(RunFile Run, int Score);

/// <summary>
/// A fixed number of worker threads that read and re-play submissions, fed through a bounded queue. Requests wait
/// for their answer without holding a thread, and a full queue is said at once rather than piling up: the server
/// does as much re-playing as it has cores for, whatever arrives.
/// </summary>
public sealed class VerificationPool : IDisposable
{
    sealed record Job(byte[] Bytes, DateOnly Day, CancellationToken Cancel, TaskCompletionSource<(Checked?, Refused?)> Answer);

    readonly BlockingCollection<Job> queue;
    readonly Thread[] workers;
    readonly Limits limits;
    readonly ILogger log;
    int busy;
    long verified;

    public VerificationPool(int workerCount, int queueLength, Limits limits, ILogger<VerificationPool> log)
    {
        this.limits = limits;
        this.log = log;
        queue = new BlockingCollection<Job>(new ConcurrentQueue<Job>(), Math.Max(1, queueLength));
        workers = new Thread[Math.Max(1, workerCount)];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = $"replay {i + 1}" };
            workers[i].Start();
        }
    }

    public int Workers => workers.Length;

    /// <summary>Runs being re-played right now.</summary>
    public int Busy => Volatile.Read(ref busy);

    /// <summary>Runs waiting for a worker.</summary>
    public int Waiting => queue.Count;

    /// <summary>Runs checked since the start, passed or not.</summary>
    public long Verified => Interlocked.Read(ref verified);

    public bool Running => !queue.IsAddingCompleted && workers.All(w => w.IsAlive);

    /// <summary>Queues a submission; null when the queue is full.</summary>
    public Task<(Checked? Passed, Refused? Refused)>? TryCheck(byte[] bytes, DateOnly day, CancellationToken cancel)
    {
        var answer = new TaskCompletionSource<(Checked?, Refused?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            if (!queue.TryAdd(new Job(bytes, day, cancel, answer))) return null;
        }
        catch (InvalidOperationException) { return null; } // shutting down
        return answer.Task;
    }

    void Work()
    {
        var verifier = new Verifier(limits);
        foreach (var job in queue.GetConsumingEnumerable())
        {
            if (job.Cancel.IsCancellationRequested) { job.Answer.TrySetCanceled(job.Cancel); continue; }
            Interlocked.Increment(ref busy);
            try { job.Answer.TrySetResult(Check(verifier, job)); }
            catch (Exception e)
            {
                // A run that makes the game throw is not a run the game could have made.
                log.LogWarning(e, "a run for {Day} made the game fail while it was re-played", Leapling.Board.BoardApi.Day(job.Day));
                job.Answer.TrySetResult((null, Refused.Unplayable("it could not be re-played")));
            }
            finally
            {
                Interlocked.Decrement(ref busy);
                Interlocked.Increment(ref verified);
            }
        }
    }

    (Checked?, Refused?) Check(Verifier verifier, Job job)
    {
        var (run, refused) = Submission.Read(job.Bytes, job.Day, limits);
        if (run is null) return (null, refused);
        var verdict = verifier.Replay(run, job.Cancel);
        return verdict.Accepted ? (new Checked(run, verdict.Score), null) : (null, verdict.Refused);
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(5));
        while (queue.TryTake(out var left)) left.Answer.TrySetCanceled();
    }
}
