// Memory for machine code the runtime writes itself: one memory file mapped twice, once
// writable (never executable) and once executable (never writable), so no page is ever both.
using System.Runtime.InteropServices;

namespace Corvane.Scripting.Native;

internal static unsafe class CodePages
{
    /// <summary>Maps <paramref name="bytes"/> of a fresh memory file twice. False when such
    /// memory cannot be had (the caller then keeps its managed path).</summary>
    public static bool TryMap(string name, int bytes, out byte* write, out byte* run)
    {
        const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4, MAP_SHARED = 1, MFD_CLOEXEC = 1;
        write = run = null;
        var fd = memfd_create(name, MFD_CLOEXEC);
        if (fd < 0) return false;
        try
        {
            if (ftruncate(fd, bytes) != 0) return false;
            var w = mmap(0, (nuint)bytes, PROT_READ | PROT_WRITE, MAP_SHARED, fd, 0);
            if (w == -1) return false;
            var x = mmap(0, (nuint)bytes, PROT_READ | PROT_EXEC, MAP_SHARED, fd, 0);
            if (x == -1)
            {
                munmap(w, (nuint)bytes);
                return false;
            }
            write = (byte*)w;
            run = (byte*)x;
            return true;
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>Gives back one of the two views (the writable one, once the code is in).</summary>
    public static void Unmap(byte* view, int bytes) => munmap((nint)view, (nuint)bytes);

    [DllImport("libc", SetLastError = true)]
    static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    static extern int munmap(nint addr, nuint length);

    [DllImport("libc", SetLastError = true)]
    static extern int memfd_create(string name, uint flags);

    [DllImport("libc", SetLastError = true)]
    static extern int ftruncate(int fd, long length);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
