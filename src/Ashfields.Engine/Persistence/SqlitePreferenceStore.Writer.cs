using Ashfields.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Ashfields.Engine.Persistence;

/// <summary>
/// The store's writer thread. The game's thread moves a frame's journal into a batch and queues it; the
/// writer commits the batches in order, each in its own transaction, so the disk's wait is never on the
/// frame. A batch that fails stays first in line and is tried again when the next one is handed over;
/// the failure is logged on the game's thread. Batches are reused, so a steady game allocates nothing here.
/// </summary>
public sealed partial class SqlitePreferenceStore
{
    /// <summary>Batches kept at most while a failing disk holds them back; later ones join the last.</summary>
    const int MaxQueuedBatches = 64;

    readonly object gate = new();
    readonly Queue<PreferenceBatch> queued = new();
    readonly Stack<PreferenceBatch> spare = new();
    Thread? writer;
    bool stopping;
    long handed;
    long committed;
    long pokes;
    int failures;
    bool failing;
    string? failureToLog;
    bool recoveryToLog;

    protected override bool HasQueuedWrites
    {
        get
        {
            lock (gate)
            {
                return queued.Count > 0;
            }
        }
    }

    /// <summary>The number of the last batch handed over and of the last one on disk (they match once the writer caught up).</summary>
    public (long Handed, long Committed) Progress
    {
        get
        {
            lock (gate)
            {
                return (handed, committed);
            }
        }
    }

    /// <summary>Queues the journal (when it holds anything) and wakes the writer; with <paramref name="wait"/>, returns once all is on disk or the attempt failed.</summary>
    void Hand(bool wait)
    {
        if (disposed)
        {
            return;
        }
        if (connection == null)
        {
            // a store that could not open keeps values for the session only
            ClearJournal();
            return;
        }
        bool journal = PendingDeleteAll || PendingChanges.Count > 0;
        lock (gate)
        {
            if (journal)
            {
                Enqueue();
            }
            if (queued.Count > 0)
            {
                pokes++;
                EnsureWriter();
                Monitor.PulseAll(gate);
            }
            if (wait)
            {
                long target = handed;
                int failuresBefore = failures;
                while (committed < target && failures == failuresBefore && writer != null)
                {
                    Monitor.Wait(gate);
                }
            }
        }
        ReportOutcome();
    }

    void Enqueue()
    {
        // a failing disk holds the queue back: later changes join the last waiting batch, which is not in hand
        if (failing && queued.Count >= MaxQueuedBatches)
        {
            MoveJournalTo(queued.Last());
            return;
        }
        var batch = spare.Count > 0 ? spare.Pop() : new PreferenceBatch();
        MoveJournalTo(batch);
        batch.Sequence = ++handed;
        queued.Enqueue(batch);
    }

    void EnsureWriter()
    {
        if (writer != null)
        {
            return;
        }
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Preference writer" };
        writer.Start();
    }

    void WriteLoop()
    {
        long seenPokes = -1;
        while (true)
        {
            PreferenceBatch batch;
            SqliteConnection? c;
            lock (gate)
            {
                // after a failure, wait until the game hands something over (or saves) before trying again
                while (queued.Count == 0 || (failing && pokes == seenPokes))
                {
                    if (stopping)
                    {
                        return;
                    }
                    Monitor.Wait(gate);
                }
                batch = queued.Peek();
                seenPokes = pokes;
                c = connection;
            }
            string? error = null;
            try
            {
                Commit(c!, batch);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                error = e.Message;
            }
            lock (gate)
            {
                if (error == null)
                {
                    queued.Dequeue();
                    committed = batch.Sequence;
                    batch.Reset();
                    spare.Push(batch);
                    if (failing)
                    {
                        failing = false;
                        recoveryToLog = true;
                    }
                }
                else
                {
                    failures++;
                    if (!failing)
                    {
                        failing = true;
                        failureToLog = error;
                    }
                }
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Logs on the game's thread what the writer met, so the world's log sees it.</summary>
    void ReportOutcome()
    {
        string? failure;
        bool recovered;
        lock (gate)
        {
            failure = failureToLog;
            recovered = recoveryToLog;
            failureToLog = null;
            recoveryToLog = false;
        }
        if (failure != null)
        {
            Log.Error($"Preference store at '{FilePath}' could not save ({failure}); keeping the changes to try again");
        }
        if (recovered)
        {
            Log.Info($"Preference store at '{FilePath}' is saving again");
        }
    }

    /// <summary>Lets the writer finish what it holds (or give up on a failing batch) and end.</summary>
    void StopWriter()
    {
        Thread? thread;
        lock (gate)
        {
            stopping = true;
            thread = writer;
            Monitor.PulseAll(gate);
        }
        thread?.Join();
        lock (gate)
        {
            writer = null;
        }
    }
}
