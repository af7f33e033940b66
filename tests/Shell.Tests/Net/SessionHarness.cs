using System.Diagnostics;
using Corvane.Engine;

using Corvane.Shell.Net;

namespace Corvane.Shell.Tests.Net;

/// <summary>
/// A fresh engine with its session, plus what the boot host's frame step does with it:
/// each step runs an engine frame (the session's watch runs in its update), takes the
/// re-login mark and state together, then drains the queue.
/// Events are recorded as "relogin", "state:…" and "recv:…", one list entry per step.
/// </summary>
sealed class SessionHarness : IDisposable
{
    public readonly Engine.World World = Engine.World.Reset();
    public readonly NetworkService Session;
    public readonly LogCapture Logs = new();
    public readonly List<List<string>> Steps = [];

    public SessionHarness()
    {
        Session = NetworkService.Instance!;
    }

    public int Frame => Time.FrameCount;

    public IEnumerable<string> Events => Steps.SelectMany(s => s);

    public IEnumerable<string> Received => Events.Where(e => e.StartsWith("recv:")).Select(e => e[5..]);

    public IEnumerable<string> Errors => Logs.Errors;

    public List<string> Step()
    {
        World.Step(1f / 60);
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
                throw new TimeoutException($"{what} did not happen within {seconds} s; events: {string.Join(" | ", Events)}; logs: {string.Join(" | ", Logs.All)}");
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

    public void Dispose()
    {
        Engine.World.Reset();
        Logs.Dispose();
    }
}
