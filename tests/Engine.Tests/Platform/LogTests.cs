/*
 * Checks how Log filters messages and hands them to its event and sinks, and how FileLogSink folds
 * repeats and limits its size. The event test compares the MessageLogged handler with LogLines,
 * the sink in memory. The file tests add a sink, log, remove the sink and dispose it before they
 * read the file back. Each uses its own temporary path and deletes it in a finally block.
 */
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
        // Join makes sure the worker's line has arrived before ErrorsOnly is set and fixes its
        // place in LogLines. The event stays silent for it, but the sink still receives it.
        worker.Join();
        Log.ErrorsOnly = true;
        Log.Info("hidden");
        Log.Error("shown");
        // ErrorsOnly lets errors through; Enabled set to false stops them too.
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
                // Throws for each message. The original message must still reach the sink,
                // followed by a line about the failed handler.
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

    /// <summary>
    /// The path lies in a new folder that nobody creates here, so the sink has to create it.
    /// Callers delete that folder, not just the file.
    /// </summary>
    static string TempLog() => Path.Combine(Path.GetTempPath(), "corvane-log-" + Guid.NewGuid().ToString("N"), "corvane.log");

    // The text after the time stamp of each line.
    static string[] Lines(string path) => File.ReadAllLines(path).Select(l => l[24..]).ToArray();

    [Fact]
    public void Repeated_lines_are_written_once_with_a_count()
    {
        var path = TempLog();
        try
        {
            using (var sink = new FileLogSink(path))
            {
                Log.AddSink(sink);
                Log.Info("start");
                // These 1,235 errors and the one below make 1,236 equal lines: one is written and
                // 1,235 are counted.
                for (int i = 0; i < 1234 + 1; i++) Log.Error("3 == bad frame");
                Log.Error("3 == bad frame");             // 1,235 repeats in all
                Log.Warning("3 == bad frame");           // another level is another line
                Log.Warning("3 == bad frame");           // one repeat is written as itself
                // A different line ends the run, so the held-back count or single repeat must be
                // written before it.
                Log.Info("next");
                Log.Info("tail");
                Log.Info("tail");
                Log.Info("tail");
                Log.RemoveSink(sink);                   // what is still held back goes out
            }
            Assert.Equal(new[]
            {
                "start",
                "[error] 3 == bad frame",
                "[error] … repeated 1,235 times",
                "[warning] 3 == bad frame",
                "[warning] 3 == bad frame",
                "next",
                "tail",
                "… repeated 2 times",
            }, Lines(path));
            // The memory sink of tests keeps every line.
            Assert.Equal(1236, LogLines.Lines.Count(l => l.Message == "3 == bad frame" && l.Type == LogType.Error));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Fact]
    public void A_capped_log_file_rotates_into_one_copy()
    {
        var path = TempLog();
        try
        {
            const long cap = 8192;
            using (var sink = new FileLogSink(path, maxBytes: cap))
            {
                Log.AddSink(sink);
                // With its 24-character time stamp a line takes about 75 bytes, so 1,000 of them
                // fill the cap some nine times and force several rotations.
                for (int i = 0; i < 1000; i++) Log.Info($"line {i:D4} " + new string('x', 40));
                Log.Info("long " + new string('y', 20000));
                Log.Info("last");
                Log.RemoveSink(sink);
                Assert.Equal(path + ".1", sink.RotatedPath);
            }
            // Exactly two names may remain, so each rotation has to replace the older copy.
            var files = Directory.GetFiles(Path.GetDirectoryName(path)!).Select(f => Path.GetFileName(f)!).Order().ToArray();
            Assert.Equal(["corvane.log", "corvane.log.1"], files);
            Assert.InRange(new FileInfo(path).Length, 1, cap);
            Assert.InRange(new FileInfo(path + ".1").Length, 1, cap);
            // The copy and the file together are the newest lines, without a gap; the line
            // longer than the cap was cut.
            var kept = Lines(path + ".1").Concat(Lines(path)).ToArray();
            Assert.Equal("last", kept[^1]);
            Assert.StartsWith("long yyy", kept[^2]);
            Assert.EndsWith(" …", kept[^2]);
            var numbered = kept[..^2];
            // Keeps the next check from passing on an empty or tiny list.
            Assert.True(numbered.Length > 100, $"only {numbered.Length} lines kept");
            // N kept lines must be the last N in order: 150 lines, for example, would run from
            // 0850 to 0999.
            Assert.Equal(Enumerable.Range(1000 - numbered.Length, numbered.Length).Select(i => $"line {i:D4} " + new string('x', 40)), numbered);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }
}
