namespace Corvane.Engine.Tests;

public class LogTests : EngineTest
{
    [Fact]
    public void Event_fires_only_on_the_frame_thread_and_the_switches_filter()
    {
        var seen = new List<(string, LogType)>();
        Log.MessageLogged += (m, _, t) => seen.Add((m, t));
        Log.Info("main");
        var worker = new Thread(() => Log.Warning("worker"));
        worker.Start();
        worker.Join();
        Log.ErrorsOnly = true;
        Log.Info("hidden");
        Log.Error("shown");
        Log.Enabled = false;
        Log.Error("off");
        Assert.Equal(new[] { ("main", LogType.Info), ("shown", LogType.Error) }, seen);
        Assert.Equal(new[] { "main", "worker", "shown" }, LogLines.Lines.Select(l => l.Message));
    }

    [Fact]
    public void File_sink_writes_lines_and_a_failing_handler_does_not_break_logging()
    {
        var path = Path.Combine(Path.GetTempPath(), "corvane-log-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            using (var sink = new FileLogSink(path))
            {
                Log.AddSink(sink);
                Log.MessageLogged += (_, _, _) => throw new InvalidOperationException("bad handler");
                Log.Exception(new FormatException("bad number"));
                Log.RemoveSink(sink);
            }
            var text = File.ReadAllText(path);
            Assert.Contains("[exception] FormatException: bad number", text);
            Assert.Contains("log handler failed: bad handler", text);
        }
        finally { File.Delete(path); }
    }
}
