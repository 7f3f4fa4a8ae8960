using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Mergolin.Engine.Storage;

/// <summary>
/// Opens a file for writing without following a link at its name, so a link planted in the data folder
/// (to a file of the player's, or a system file) is never written through or created at its target. On Linux
/// the open itself refuses the link (O_NOFOLLOW); elsewhere the name is checked just before opening.
/// </summary>
public static unsafe class NoFollow
{
    private const int Eloop = 40;

    private static readonly delegate* unmanaged<byte*, int, int, int> _linuxOpen = FindOpen();
    private static readonly int _noFollowFlag = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 or Architecture.RiscV64 or Architecture.LoongArch64 or Architecture.S390x => 0x20000,
        Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le => 0x8000,
        _ => 0,
    };

    /// <summary>Opens (creating it if need be) for appending, or for reading and writing; null when the name is
    /// a link (then <paramref name="isLink"/> is true). Throws as File.Open does for the other failures.</summary>
    public static FileStream? Open(string path, bool append, out bool isLink)
    {
        isLink = false;
        if (_linuxOpen != null && _noFollowFlag != 0)
        {
            const int WriteOnly = 1, ReadWrite = 2, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;
            int flags = (append ? WriteOnly | Append : ReadWrite) | Create | CloseOnExec | _noFollowFlag;
            int count = System.Text.Encoding.UTF8.GetByteCount(path);
            var name = new byte[count + 1];
            System.Text.Encoding.UTF8.GetBytes(path, name);
            int fd;
            fixed (byte* p = name) fd = _linuxOpen(p, flags, 420);   // rw-r--r-- (0644), less the umask
            if (fd < 0)
            {
                int errno = Marshal.GetLastSystemError();
                if (errno == Eloop && IsLink(path))
                {
                    isLink = true;
                    return null;
                }
                // Let .NET say what went wrong (no folder, no permission, a full disk) in its usual exceptions.
                return Plain(path, append);
            }
            var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), append ? FileAccess.Write : FileAccess.ReadWrite, bufferSize: 0);
            if (append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        if (IsLink(path))
        {
            isLink = true;
            return null;
        }
        return Plain(path, append);
    }

    /// <summary>Whether the name itself is a link (of any kind, to anything or nothing).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static FileStream Plain(string path, bool append) => append
        ? new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)
        : new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    private static delegate* unmanaged<byte*, int, int, int> FindOpen()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "open", out var open) ? (delegate* unmanaged<byte*, int, int, int>)open : null;
    }
}
