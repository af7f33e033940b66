// Log: the engine's one log. Messages go to the sinks from any thread; the log-message event
// is raised only for messages logged on the frame thread, so handlers may touch the scene.
using System.Diagnostics;
using System.Globalization;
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

/// <summary>
/// A sink that writes text lines and collapses repeats: a line equal to the one before it
/// (same level, text and trace) is counted instead of written, and the count goes out as
/// "… repeated 1,234 times" before the next different line, at <see cref="Flush"/>, or every
/// half minute while the same line keeps coming.
/// </summary>
public abstract class TextLogSink : ILogSink
{
    static readonly long SummaryEveryMs = 30_000;

    LogType _lastType;
    string? _lastMessage;
    string _lastTrace = "";
    long _repeats;
    long _runStartMs;

    /// <summary>Writes one line (and the trace of an exception) as it stands.</summary>
    protected abstract void WriteLine(LogType type, string message, string stackTrace);

    public void Write(LogType type, string message, string stackTrace)
    {
        if (_lastMessage is not null && type == _lastType && message == _lastMessage && stackTrace == _lastTrace)
        {
            if (_repeats == 0) _runStartMs = Environment.TickCount64;
            _repeats++;
            if (Environment.TickCount64 - _runStartMs >= SummaryEveryMs) WriteSummary();
            return;
        }
        WriteSummary();
        _lastType = type;
        _lastMessage = message;
        _lastTrace = stackTrace;
        WriteLine(type, message, stackTrace);
    }

    /// <summary>Writes the count of repeats held back so far, if any.</summary>
    public void Flush()
    {
        WriteSummary();
    }

    void WriteSummary()
    {
        long n = _repeats;
        if (n == 0) return;
        _repeats = 0;
        _runStartMs = Environment.TickCount64;
        // One repeat reads better as itself than as a count.
        if (n == 1) WriteLine(_lastType, _lastMessage!, _lastTrace);
        else WriteLine(_lastType, string.Create(CultureInfo.InvariantCulture, $"… repeated {n:N0} times"), "");
    }
}

/// <summary>Writes to standard output (errors and exceptions to standard error).</summary>
public sealed class ConsoleLogSink : TextLogSink
{
    protected override void WriteLine(LogType type, string message, string stackTrace)
    {
        var w = type >= LogType.Error ? Console.Error : Console.Out;
        w.WriteLine(Log.Format(type, message));
        if (type == LogType.Exception && stackTrace.Length > 0) w.WriteLine(stackTrace);
    }
}

/// <summary>
/// Appends to a text file (UTF-8), flushing every line so a crash loses nothing. With a size
/// cap the file is moved to the same name + ".1" (replacing the older copy) when the next
/// line would pass the cap, and a fresh file is started.
/// </summary>
public sealed class FileLogSink : TextLogSink, IDisposable
{
    /// <summary>The smallest cap taken; smaller ones are raised to it.</summary>
    public const long MinMaxBytes = 4096;

    private static readonly UTF8Encoding Utf8 = new(false);
    private StreamWriter _writer;
    private long _bytes;

    /// <param name="maxBytes">Size cap of the file in bytes; 0 or less: no cap.</param>
    public FileLogSink(string path, bool append = false, long maxBytes = 0)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        FilePath = path;
        MaxBytes = maxBytes <= 0 ? 0 : Math.Max(maxBytes, MinMaxBytes);
        _writer = Open(append ? FileMode.Append : FileMode.Create);
    }

    public string FilePath { get; }

    /// <summary>The size cap in bytes, 0 for none.</summary>
    public long MaxBytes { get; }

    /// <summary>The rotated copy: the file as it was when it last reached the cap.</summary>
    public string RotatedPath => FilePath + ".1";

    protected override void WriteLine(LogType type, string message, string stackTrace)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Log.Format(type, message)}";
        if (type == LogType.Exception && stackTrace.Length > 0) line += Environment.NewLine + stackTrace;
        if (MaxBytes > 0)
        {
            long size = Utf8.GetByteCount(line) + Environment.NewLine.Length;
            if (size > MaxBytes)
            {
                // A single line beyond the cap is cut, so the cap holds.
                line = line[..(int)Math.Min(line.Length, MaxBytes / 4)] + " …";
                size = Utf8.GetByteCount(line) + Environment.NewLine.Length;
            }
            if (_bytes > 0 && _bytes + size > MaxBytes) Rotate();
            _bytes += size;
        }
        _writer.WriteLine(line);
    }

    private StreamWriter Open(FileMode mode)
    {
        var stream = new FileStream(FilePath, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _bytes = stream.Length;
        return new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    private void Rotate()
    {
        _writer.Dispose();
        try { File.Move(FilePath, RotatedPath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // then the file starts over in place
        _writer = Open(FileMode.Create);
    }

    public void Dispose()
    {
        try { Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _writer.Dispose();
    }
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
            foreach (var s in s_sinks) FlushSink(s);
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
        lock (s_lock)
            if (s_sinks.Remove(sink)) FlushSink(sink);
    }

    /// <summary>Writes out what the sinks hold back (counts of repeated lines).</summary>
    public static void Flush()
    {
        lock (s_lock)
            foreach (var s in s_sinks) FlushSink(s);
    }

    private static void FlushSink(ILogSink sink)
    {
        if (sink is not TextLogSink text) return;
        try { text.Flush(); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Adds a file sink writing to <paramref name="path"/>, by default "log.txt" in the data folder,
    /// capped at <paramref name="maxBytes"/> (0: no cap), and returns it (remove and dispose it to close the file).
    /// </summary>
    public static FileLogSink AddFileSink(string? path = null, bool append = false, long maxBytes = 0)
    {
        var sink = new FileLogSink(path ?? Path.Combine(Application.DataPath, "log.txt"), append, maxBytes);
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
