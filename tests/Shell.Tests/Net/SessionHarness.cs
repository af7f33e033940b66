using System.Collections.Concurrent;
using System.Diagnostics;

namespace Corvane.Shell.Tests.Net;

/// <summary>
/// A session plus what the boot host's frame step does with it: each step runs the
/// connection watch, takes the re-login mark and state together, then drains the queue.
/// Events are recorded as "relogin", "state:…" and "recv:…", one list entry per step.
/// </summary>
sealed class SessionHarness : IDisposable
{
    public readonly NetworkService Session = new();
    public readonly ConcurrentQueue<(SessionLogLevel Level, string Line)> Logs = new();
    public readonly List<List<string>> Steps = [];
    public int Frame;

    public SessionHarness()
    {
        Session.logSink = (level, line) => Logs.Enqueue((level, line));
    }

    public IEnumerable<string> Events => Steps.SelectMany(s => s);

    public IEnumerable<string> Received => Events.Where(e => e.StartsWith("recv:")).Select(e => e[5..]);

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == SessionLogLevel.Error).Select(l => l.Line);

    public List<string> Step()
    {
        Frame++;
        Session.Watch(Frame);
        var step = new List<string>();
        var (relogin, state) = Session.TakeReloginAndState();
        if (relogin) step.Add("relogin");
        if (state.Length != 0) step.Add("state:" + state);
        while (Session.socketRecvQueue.TryDequeue(out var m)) step.Add("recv:" + m);
        Steps.Add(step);
        return step;
    }

    /// <summary>Steps frames (with a short real pause between them, the network is real) until the condition holds.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"{what} did not happen within {seconds} s; events: {string.Join(" | ", Events)}; logs: {string.Join(" | ", Logs.Select(l => l.Line))}");
            Step();
            Thread.Sleep(1);
        }
    }

    public void Connect(string address)
    {
        Session.SetServerAddress(address);
        Session.AsyncConnGameServer();
    }

    public void StepUntilConnected() => StepUntil(() => Events.Contains("state:connected"), "connected");

    public void StepUntilReceived(int count) => StepUntil(() => Received.Count() >= count, $"{count} messages");

    /// <summary>Steps a number of frames with a small real pause, to let anything unexpected arrive.</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (i % 10 == 0) Thread.Sleep(1);
        }
    }

    public void Dispose() => Session.Shutdown();
}
