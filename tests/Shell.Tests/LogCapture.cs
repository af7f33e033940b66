/*
 * Adds an in-memory sink to the engine log on construction and removes it on disposal; each
 * property read queries the sink's lines again, so results follow later logging and Clear.
 */
using Corvane.Engine;


namespace Corvane.Shell.Tests;

/// <summary>Collects the engine log while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    readonly MemoryLogSink sink = new();

    public LogCapture() => Log.AddSink(sink);

    public IEnumerable<string> Infos => Of(LogType.Info);
    public IEnumerable<string> Warnings => Of(LogType.Warning);
    public IEnumerable<string> Errors => Of(LogType.Error);
    public IEnumerable<string> All => sink.Lines.Select(l => l.Message);

    IEnumerable<string> Of(LogType type) => sink.Lines.Where(l => l.Type == type).Select(l => l.Message);

    public void Clear() => sink.Clear();

    public void Dispose() => Log.RemoveSink(sink);
}
