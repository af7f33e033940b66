// The queue between a session's receive thread and the frame step. It has a byte budget per
// drain: between two drains (a frame step takes messages until the queue is empty) the
// receive thread adds at most the budget, then waits for the next drain to end, and while it
// waits it reads nothing, so TCP pushes back on the server. Nothing is dropped, the queue
// never holds more than the budget (or one larger message alone), and a frame step's drain
// ends however slowly the scripts take each message, because what it drains cannot grow
// while it drains.
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Corvane.Shell.Net;

public sealed class ReceiveQueue
{
    readonly ConcurrentQueue<string> items = new();
    readonly object gate = new();
    long bytes;
    long peak;
    // Counts the drains that ended: every TryDequeue that found the queue empty.
    long drainEnds;
    // 1 while a receive thread waits for a drain to end; read by the draining side.
    int waiting;

    /// <summary>Bytes a queued text holds: two a character, as it sits in memory.</summary>
    public static long SizeOf(string text) => (long)text.Length * sizeof(char);

    public int Count => items.Count;

    /// <summary>Bytes held by the queued texts now.</summary>
    public long Bytes => Interlocked.Read(ref bytes);

    /// <summary>The most bytes the queue has held at once.</summary>
    public long PeakBytes => Interlocked.Read(ref peak);

    /// <summary>Appends a text whatever the budget (a receive thread asks its <see cref="Writer"/> first).</summary>
    public void Enqueue(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Counted before it is visible, so a dequeue never drives the count below zero.
        long now = Interlocked.Add(ref bytes, SizeOf(text));
        for (long p = Interlocked.Read(ref peak); now > p; p = Interlocked.Read(ref peak))
            if (Interlocked.CompareExchange(ref peak, now, p) == p) break;
        items.Enqueue(text);
    }

    /// <summary>Takes the oldest text. Finding the queue empty ends a drain and lets a waiting receive thread go on.</summary>
    public bool TryDequeue([MaybeNullWhen(false)] out string text)
    {
        if (items.TryDequeue(out text))
        {
            Interlocked.Add(ref bytes, -SizeOf(text));
            return true;
        }
        // A full fence before the mark is read: either the waiting side sees this drain end,
        // or this side sees its mark and wakes it.
        Interlocked.Increment(ref drainEnds);
        if (Volatile.Read(ref waiting) != 0)
            lock (gate) Monitor.PulseAll(gate);
        return false;
    }

    /// <summary>Wakes a waiting receive thread so it sees that its connection is gone.</summary>
    public void Wake()
    {
        lock (gate) Monitor.PulseAll(gate);
    }

    /// <summary>The budget of one receive thread: what it added since the last drain ended.</summary>
    public Writer NewWriter() => new(this);

    public sealed class Writer
    {
        readonly ReceiveQueue queue;
        long added;
        long lastDrainEnd;

        internal Writer(ReceiveQueue queue)
        {
            this.queue = queue;
            lastDrainEnd = Interlocked.Read(ref queue.drainEnds);
        }

        /// <summary>
        /// Returns at once when a message of <paramref name="size"/> bytes fits what is left of
        /// <paramref name="budget"/> since the last drain (the first message after a drain
        /// always fits); otherwise waits for the next drain to end. False when
        /// <paramref name="keepWaiting"/> turns false first (the connection went away).
        /// The caller enqueues the message next.
        /// </summary>
        public bool WaitForRoom(long size, long budget, Func<bool> keepWaiting)
        {
            long ends = Interlocked.Read(ref queue.drainEnds);
            if (ends != lastDrainEnd)
            {
                lastDrainEnd = ends;
                added = 0;
            }
            // What this thread added since the drain, and what the queue holds: a message
            // added just as a drain ended belongs to the new round but was counted in the old.
            long held = queue.Bytes;
            if ((added == 0 || added + size <= budget) && (held == 0 || held + size <= budget))
            {
                added += size;
                return true;
            }
            lock (queue.gate)
            {
                Interlocked.Exchange(ref queue.waiting, 1);
                try
                {
                    // The queue is empty when a drain ends, and only this thread fills it.
                    while (Interlocked.Read(ref queue.drainEnds) == lastDrainEnd)
                    {
                        if (!keepWaiting()) return false;
                        Monitor.Wait(queue.gate, 100);
                    }
                }
                finally { Volatile.Write(ref queue.waiting, 0); }
            }
            lastDrainEnd = Interlocked.Read(ref queue.drainEnds);
            added = size;
            return true;
        }
    }
}
