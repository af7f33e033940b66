// Messages from the native host to a named scene object's method. The host may post from
// any thread; delivery happens on the frame thread, before the frame's updates.
using System.Collections.Concurrent;
using Corvane.Engine;


namespace Corvane.Shell.Native;

public static class HostMessages
{
    readonly record struct Message(string ObjectName, string Method, string Text);

    static readonly ConcurrentQueue<Message> s_Queue = new();
    static Corvane.Engine.World? s_InstalledOn;

    static HostMessages()
    {
        // Messages for a world that is gone are not delivered to the next one.
        Corvane.Engine.World.ResetHooks += static () => s_Queue.Clear();
    }

    /// <summary>Queues <paramref name="text"/> for method <paramref name="method"/> of the object named <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string method, string text)
        => s_Queue.Enqueue(new Message(objectName, method, text));

    public static int Pending => s_Queue.Count;

    /// <summary>Joins the current engine's frame so queued messages get delivered. Frame thread only; idempotent.</summary>
    public static void EnsureInstalled()
    {
        var engine = Corvane.Engine.World.Current;
        if (ReferenceEquals(s_InstalledOn, engine)) return;
        s_InstalledOn = engine;
        engine.AddSystem(FramePhase.BeforeUpdate, Deliver, order: -100);
    }

    /// <summary>Delivers every queued message, oldest first. Frame thread only.</summary>
    public static void Deliver()
    {
        while (s_Queue.TryDequeue(out var m))
        {
            var target = SceneObject.Find(m.ObjectName);
            if (target is null)
            {
                Log.Warning($"host message {m.Method} for \"{m.ObjectName}\": no such object, message dropped");
                continue;
            }
            var delivered = target.SendMessage(m.Method, m.Text) > 0;
            if (!delivered) Log.Warning($"host message {m.Method} for \"{m.ObjectName}\": no receiver, message dropped");
        }
    }
}
