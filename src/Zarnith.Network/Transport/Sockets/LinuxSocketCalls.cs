using System.Runtime.InteropServices;

namespace Zarnith.Network.Transport.Sockets;

/// <summary>libc's batched datagram calls and the glibc structures they take (64-bit Linux: x86-64 and arm64).</summary>
internal static unsafe partial class LinuxSocketCalls
{
    public const int MsgTrunc = 0x20;
    public const int MsgDontWait = 0x40;
    public const ushort AfInet = 2;
    public const ushort AfInet6 = 10;
    public const int EIntr = 4;
    public const int EAgain = 11; // also EWOULDBLOCK
    public const int ENoBufs = 105;

    public static bool IsSupported =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    [StructLayout(LayoutKind.Sequential)]
    public struct IoVec
    {
        public void* Base;
        public nuint Length;
    }

    // Sequential layout gives glibc's padding: 4 bytes after NameLength and after Flags (56 bytes).
    [StructLayout(LayoutKind.Sequential)]
    public struct MsgHdr
    {
        public void* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    /// <summary>msghdr plus the byte count the kernel fills in (64 bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }

    [LibraryImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
    public static partial int RecvMMsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);

    [LibraryImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    public static partial int SendMMsg(int fd, MMsgHdr* messages, uint count, int flags);
}
