using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace PemberDash.Bench;

/// <summary>
/// Waits until some of many sockets have something to read. On 64-bit x86 Linux through epoll,
/// which costs what the ready sockets cost; elsewhere through Socket.Select, which goes through
/// every socket twice a call (and takes the quiet ones out of its list one by one), a cost that
/// hundreds of sockets turn into tens of microseconds on every wake of the load's worker.
/// </summary>
internal sealed unsafe partial class SocketWaiter : IDisposable
{
    private const uint EpollIn = 0x001;
    private const int EpollCtlAdd = 1;
    private const int EpollCloexec = 0x80000;

    private readonly IReadOnlyList<Socket> sockets;
    private readonly int epoll = -1;
    private readonly EpollEvent[] events;
    private readonly List<Socket> selectList = new();

    public SocketWaiter(IReadOnlyList<Socket> sockets)
    {
        this.sockets = sockets;
        events = new EpollEvent[Math.Max(1, sockets.Count)];
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return;
        }
        var fd = EpollCreate1(EpollCloexec);
        if (fd < 0)
        {
            return;
        }
        for (var i = 0; i < sockets.Count; i++)
        {
            var e = new EpollEvent { Events = EpollIn, Data = (ulong)i };
            if (EpollCtl(fd, EpollCtlAdd, (int)sockets[i].Handle, &e) != 0)
            {
                _ = Close(fd);
                return;
            }
        }
        epoll = fd;
    }

    /// <summary>Fills ready with the indices of the sockets that can be read, waiting up to the limit.</summary>
    public void Wait(TimeSpan limit, List<int> ready)
    {
        ready.Clear();
        var ticks = Math.Max(0, limit.Ticks);
        if (epoll >= 0)
        {
            var timeout = new Timespec { Seconds = ticks / TimeSpan.TicksPerSecond, Nanoseconds = ticks % TimeSpan.TicksPerSecond * 100 };
            int n;
            fixed (EpollEvent* e = events)
            {
                n = EpollPwait2(epoll, e, events.Length, &timeout, IntPtr.Zero);
            }
            for (var i = 0; i < n; i++)
            {
                ready.Add((int)events[i].Data);
            }
            return;
        }
        selectList.Clear();
        selectList.AddRange(sockets);
        Socket.Select(selectList, null, null, (int)(ticks / 10));
        foreach (var s in selectList)
        {
            for (var i = 0; i < sockets.Count; i++)
            {
                if (ReferenceEquals(sockets[i], s))
                {
                    ready.Add(i);
                    break;
                }
            }
        }
    }

    public void Dispose()
    {
        if (epoll >= 0)
        {
            _ = Close(epoll);
        }
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "epoll_create1")]
    private static partial int EpollCreate1(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl")]
    private static partial int EpollCtl(int epfd, int op, int fd, EpollEvent* ev);

    [LibraryImport("libc", EntryPoint = "epoll_pwait2")]
    private static partial int EpollPwait2(int epfd, EpollEvent* events, int maxEvents, Timespec* timeout, IntPtr sigmask);

    /// <summary>Gives the descriptor back; the waiter is done with it either way, so what it answers is dropped.</summary>
    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
