// Log: the engine's one log. Messages go to the sinks from any thread; the log-message event
// is raised only for messages logged on the frame thread, so handlers may touch the scene.
using System.Diagnostics;
using System.Text;

namespace Corvane.Engine;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>A place log lines are written to. Called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}

/// <summary>Writes to standard output (errors and exceptions to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogType type, string message, string stackTrace)
    {
        var w = type >= LogType.Error ? Console.Error : Console.Out;
        w.WriteLine(Log.Format(type, message));
        if (type == LogType.Exception && stackTrace.Length > 0) w.WriteLine(stackTrace);
    }
}

/// <summary>Appends to a text file (UTF-8), flushing every line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path, bool append = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(LogType type, string message, string stackTrace)
    {
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Log.Format(type, message)}");
        if (type == LogType.Exception && stackTrace.Length > 0) _writer.WriteLine(stackTrace);
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>Collects messages in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogType Type, string Message)> _lines = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lines) _lines.Add((type, message));
    }

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>One logged message as handlers of <see cref="Log.MessageLogged"/> see it.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

/// <summary>The log: four levels, one on/off switch, an errors-only filter, sinks and a frame-thread event.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static readonly List<ILogSink> s_sinks = new() { new ConsoleLogSink() };
    [ThreadStatic] private static bool t_inHandler;

    // A fresh engine world is a new run: the log switches start open again (sinks stay).
    static Log() => World.ResetHooks += static () =>
    {
        Enabled = true;
        ErrorsOnly = false;
    };

    /// <summary>The whole log on or off (off: nothing reaches sinks or handlers).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>When set, only errors and exceptions get through.</summary>
    public static bool ErrorsOnly { get; set; }

    /// <summary>
    /// Raised for every message that passes the switches and was logged on the frame thread.
    /// Messages logged elsewhere still reach the sinks.
    /// </summary>
    public static event LogMessageHandler? MessageLogged;

    /// <summary>Replaces the sinks (none: messages only reach the event).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock)
        {
            s_sinks.Clear();
            s_sinks.AddRange(sinks);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Remove(sink);
    }

    /// <summary>
    /// Adds a file sink writing to <paramref name="path"/>, by default "log.txt" in the data folder,
    /// and returns it (remove and dispose it to close the file).
    /// </summary>
    public static FileLogSink AddFileSink(string? path = null, bool append = false)
    {
        var sink = new FileLogSink(path ?? Path.Combine(Application.DataPath, "log.txt"), append);
        AddSink(sink);
        return sink;
    }

    /// <summary>Back to defaults: on, unfiltered, console sink, no handlers.</summary>
    public static void ResetToDefaults()
    {
        Enabled = true;
        ErrorsOnly = false;
        MessageLogged = null;
        SetSinks(new ConsoleLogSink());
    }

    public static void Info(string message) => Write(LogType.Info, message, "");
    public static void Warning(string message) => Write(LogType.Warning, message, "");
    public static void Error(string message) => Write(LogType.Error, message, "");

    public static void Exception(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Write(LogType.Exception, $"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "");
    }

    /// <summary>True when a message of this type would get through the switches.</summary>
    public static bool Passes(LogType type) => Enabled && (!ErrorsOnly || type >= LogType.Error);

    public static void Write(LogType type, string message, string stackTrace)
    {
        if (!Passes(type)) return;
        message ??= "";
        stackTrace ??= "";
        if (type is LogType.Error or LogType.Warning && stackTrace.Length == 0 && MessageLogged is not null)
            stackTrace = new StackTrace(2, false).ToString();
        lock (s_lock)
        {
            for (int i = 0; i < s_sinks.Count; i++)
            {
                try { s_sinks[i].Write(type, message, stackTrace); }
                catch (IOException) { } // a full disk must not take the game down
                catch (ObjectDisposedException) { }
            }
        }
        var handler = MessageLogged;
        if (handler is null || t_inHandler || !World.Current.IsFrameThread) return;
        t_inHandler = true;
        try
        {
            foreach (LogMessageHandler h in handler.GetInvocationList())
            {
                try { h(message, stackTrace, type); }
                catch (Exception ex)
                {
                    // Reported to the sinks only: the handler that failed must not be fed its own failure.
                    lock (s_lock)
                        foreach (var s in s_sinks) s.Write(LogType.Exception, $"log handler failed: {ex.Message}", ex.StackTrace ?? "");
                }
            }
        }
        finally { t_inHandler = false; }
    }

    internal static string Format(LogType type, string message) => type switch
    {
        LogType.Info => message,
        LogType.Warning => "[warning] " + message,
        LogType.Error => "[error] " + message,
        _ => "[exception] " + message,
    };
}
