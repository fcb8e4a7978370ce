using System.Runtime.InteropServices;

namespace PemberDash.Net.Transport;

/// <summary>
/// Asks Linux to run the calling thread in short slices. Its scheduler lets a running thread finish
/// its slice (about 3 ms on a machine of eight cores or more) before a thread that has just woken
/// takes the core, unless the woken one asks for a shorter slice than that: then it runs at once.
/// The threads that pass packets on sleep between bursts of well under a millisecond, so every
/// packet they wake for would otherwise wait for whatever else holds their core. The thread's share
/// of the core is unchanged (its weight, its nice value); only when it runs. Elsewhere, or on an
/// older kernel, nothing changes.
/// </summary>
public static partial class SchedulerSlice
{
    private const uint AttrSize = 56;
    private const uint Normal = 0;
    private const uint Batch = 3;

    /// <summary>The shortest slice the kernel grants.</summary>
    public static readonly TimeSpan Shortest = TimeSpan.FromMicroseconds(100);

    /// <summary>Asks for slices of this length for the calling thread, or for another thread of this process by its id; false where it is not granted.</summary>
    public static bool TryShorten(TimeSpan slice, int thread = 0)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        // sched_getattr and sched_setattr.
        var (get, set) = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => (315L, 314L),
            Architecture.Arm64 => (275L, 274L),
            _ => (-1L, -1L),
        };
        if (get < 0)
        {
            return false;
        }
        try
        {
            // The thread's own policy and nice value stay; only a fair-share thread's slice is its to set.
            var attr = new Attr();
            if (Attributes(get, thread, ref attr, AttrSize, 0) != 0 || attr.Policy is not (Normal or Batch))
            {
                return false;
            }
            attr.Size = AttrSize;
            attr.Flags = 0;
            attr.Runtime = (ulong)Math.Max(slice.Ticks, Shortest.Ticks) * 100;
            return SetAttributes(set, thread, ref attr, 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Attr
    {
        public uint Size;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
        public uint UtilMin;
        public uint UtilMax;
    }

    /// <summary>sched_getattr for a thread id (0: the caller), through libc's system call entry.</summary>
    [LibraryImport("libc", EntryPoint = "syscall")]
    private static partial long Attributes(long number, int thread, ref Attr attr, uint size, uint flags);

    /// <summary>sched_setattr for a thread id (0: the caller), through libc's system call entry.</summary>
    [LibraryImport("libc", EntryPoint = "syscall")]
    private static partial long SetAttributes(long number, int thread, ref Attr attr, uint flags);
}
