// The audio device: opened once through raylib; a machine without one runs silently.
// Depends on: raylib, libc (to keep the sound library's probing noise off stderr).
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

// Raylib's and numerics' types, not the engine's namesakes.
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

public static partial class AudioDevice
{
    public static bool IsReady { get; private set; }

    /// <summary>Opens the default playback device. Returns false, after one warning through
    /// <paramref name="warn"/>, when there is none (it does not throw); the caller then plays nothing.</summary>
    public static bool TryOpen(Action<string> warn, bool showProbeOutput = false)
    {
        if (IsReady) return true;
        using (showProbeOutput ? null : new StderrSilencer())
        {
            // raylib's own line about the missing device would repeat our warning.
            if (!showProbeOutput) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            if (!showProbeOutput) Raylib.SetTraceLogLevel(DesktopWindow.TraceLevel);
        }
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) warn("no audio device: running without sound");
        return IsReady;
    }

    public static void Close()
    {
        if (!IsReady) return;
        Raylib.CloseAudioDevice();
        IsReady = false;
    }

    // The sound library prints a page of device-probing errors on a machine without sound
    // hardware; they say nothing our one warning does not.
    sealed partial class StderrSilencer : IDisposable
    {
        readonly int _saved = -1;

        public StderrSilencer()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
            try
            {
                int devnull = open("/dev/null", 1);
                if (devnull < 0) return;
                _saved = dup(2);
                dup2(devnull, 2);
                close(devnull);
            }
            catch (DllNotFoundException) { _saved = -1; }
            catch (EntryPointNotFoundException) { _saved = -1; }
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, 2);
            close(_saved);
        }

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int open(string path, int flags);
        [LibraryImport("libc")]
        private static partial int dup(int fd);
        [LibraryImport("libc")]
        private static partial int dup2(int from, int to);
        [LibraryImport("libc")]
        private static partial int close(int fd);
    }
}
