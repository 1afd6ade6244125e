using System.Runtime.InteropServices;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// glibc malloc tuning and page-fault counting. With the default dynamic thresholds the GL driver's large
/// per-frame buffers are mapped and unmapped every frame, and the page faults cost a third of the frame rate.
/// </summary>
public static partial class NativeMemory
{
    const int MTrimThreshold = -1;
    const int MMmapThreshold = -3;
    const int MTopPad = -2;
    const int MArenaMax = -8;

    /// <summary>Keeps freed memory in the heap instead of returning it and faulting it back in next frame.</summary>
    public static bool TuneMalloc()
    {
        // Off switch for measuring what the tuning is worth.
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("COINWALK_MALLOC_TUNING") == "0") return false;
        try
        {
            var ok = mallopt(MMmapThreshold, 256 * 1024 * 1024) == 1;
            ok &= mallopt(MTrimThreshold, 512 * 1024 * 1024) == 1;
            // One heap for every thread: the GL driver's worker threads otherwise each get a heap of their own, which
            // glibc maps and shrinks as it goes (measured: about half the remaining faults per frame).
            ok &= mallopt(MArenaMax, 1) == 1;
            // A thread's heap beyond the main one (threads that had allocated before the limit above keep theirs) is
            // unmapped as soon as it is all free, whatever the trim threshold, and mapped afresh by the next frame's
            // large allocation: a pad this size keeps an emptied heap in place.
            ok &= mallopt(MTopPad, 32 * 1024 * 1024) == 1;
            return ok;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false; // not glibc
        }
    }

    /// <summary>Minor plus major page faults of this process so far (0 where unknown).</summary>
    public static long PageFaults()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            var usage = new RUsage();
            return getrusage(0, ref usage) == 0 ? usage.MinorFaults + usage.MajorFaults : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int getrusage(int who, ref RUsage usage);

    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss, IxRss, IdRss, IsRss;
        public long MinorFaults, MajorFaults;
        public long NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NVcsw, NIvcsw;
    }
}
