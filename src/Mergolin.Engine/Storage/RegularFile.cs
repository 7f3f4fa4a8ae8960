using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Mergolin.Engine.Storage;

/// <summary>
/// What a name on the command line is, and opening it only when it is a plain file. A name may be anything: a
/// FIFO (opening it waits for a writer forever), a device node (replacing it with a file, or reading it
/// endlessly), a folder. On Linux the type comes from the system (statx); a file to read is opened without
/// waiting (O_NONBLOCK, which does nothing to a plain file) and its type checked on the open handle, so the
/// name cannot change between the check and the read. Elsewhere .NET tells folders and links only.
/// </summary>
public static unsafe class RegularFile
{
    /// <summary>Unknown: the system would not say (no permission to look, or a kernel without statx); opening or
    /// writing it says why.</summary>
    public enum Kind { Missing, Regular, Directory, Link, Fifo, Device, Socket, Unknown }

    private const int AtCurrentDirectory = -100, AtNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 1;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000, TypeLink = 0xA000, TypeFifo = 0x1000,
        TypeCharDevice = 0x2000, TypeBlockDevice = 0x6000, TypeSocket = 0xC000;
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int Eperm = 1, Enoent = 2, Eacces = 13, Enotdir = 20;

    private static readonly delegate* unmanaged<int, byte*, int, uint, byte*, int> _statx;
    private static readonly delegate* unmanaged<byte*, int, int, int> _open;

    static RegularFile()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "statx", out var statx) && NativeLibrary.TryGetExport(libc, "open", out var open))
        {
            _statx = (delegate* unmanaged<int, byte*, int, uint, byte*, int>)statx;
            _open = (delegate* unmanaged<byte*, int, int, int>)open;
        }
    }

    /// <summary>What the name itself is (a link is not followed).</summary>
    public static Kind KindOf(string path)
    {
        if (_statx == null) return KindByDotNet(path);
        var name = Name(path);
        int mode;
        fixed (byte* p = name) mode = TypeOf(AtCurrentDirectory, p, AtNoFollow);
        return mode == -1 ? Kind.Missing : KindOfType(mode);
    }

    /// <summary>Opens a plain file (through links) for reading; null, with what the name is instead, for
    /// anything else. Throws the exceptions File.Open does when it cannot be opened at all.</summary>
    public static FileStream? OpenRead(string path, out Kind kind)
    {
        kind = Kind.Regular;
        if (_open == null)
        {
            if (Directory.Exists(path))
            {
                kind = Kind.Directory;
                return null;
            }
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        }
        var name = Name(path);
        int fd;
        fixed (byte* p = name) fd = _open(p, ReadOnly | NonBlocking | CloseOnExec, 0);
        if (fd < 0) throw Failure(Marshal.GetLastSystemError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte empty = 0;
        int mode = TypeOf(fd, &empty, AtEmptyPath);
        // A type the system will not tell (an old kernel) is read as before: opened without waiting, a FIFO
        // reads as empty at once.
        if (mode != TypeRegular && mode != -2)
        {
            handle.Dispose();
            kind = KindOfType(mode);
            return null;
        }
        return new FileStream(handle, FileAccess.Read, bufferSize: 1);
    }

    /// <summary>The file type bits of the name (relative to the handle); -1 when there is nothing there, -2 when
    /// the system will not say.</summary>
    private static int TypeOf(int at, byte* name, int flags)
    {
        var buffer = stackalloc byte[256];   // struct statx: the same layout on every Linux architecture
        if (_statx(at, name, flags, StatxType, buffer) != 0)
        {
            int errno = Marshal.GetLastSystemError();
            return errno is Enoent or Enotdir ? -1 : -2;
        }
        return *(ushort*)(buffer + 28) & TypeMask;
    }

    /// <summary>The exception File.Open would give for the failure, in its words where it has them.</summary>
    private static Exception Failure(int errno, string path) => errno switch
    {
        Enoent or Enotdir => new FileNotFoundException($"Could not find file '{path}'.", path),
        Eacces or Eperm => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException(Marshal.GetPInvokeErrorMessage(errno) + $" : '{path}'"),
    };

    private static Kind KindOfType(int mode) => mode switch
    {
        TypeRegular => Kind.Regular,
        TypeDirectory => Kind.Directory,
        TypeLink => Kind.Link,
        TypeFifo => Kind.Fifo,
        TypeCharDevice or TypeBlockDevice => Kind.Device,
        TypeSocket => Kind.Socket,
        _ => Kind.Unknown,
    };

    private static Kind KindByDotNet(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Directory;
        return info.Exists ? Kind.Regular : Kind.Missing;
    }

    private static byte[] Name(string path)
    {
        var name = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, name);
        return name;
    }
}
