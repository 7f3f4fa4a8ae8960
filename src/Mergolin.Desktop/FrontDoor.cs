using System.Net.Sockets;
using System.Text;
using Mergolin.Engine;

namespace Mergolin.Desktop;

/// <summary>
/// How a second copy of the game on the same data folder asks the running one to come to the front: a local
/// socket beside the folder's lock, readable and writable by its owner only. The only message is one fixed
/// word; anything else, or a caller that says nothing in time, is dropped.
/// </summary>
internal sealed class FrontDoor : IDisposable
{
    public const string FileName = "mergolin.front";
    /// <summary>The whole message a second copy sends.</summary>
    public const string Word = "front\n";
    private static readonly TimeSpan _callerTime = TimeSpan.FromSeconds(1);
    /// <summary>Longest socket path the platforms take (sockaddr_un's 108 bytes, less the ending zero).</summary>
    private const int MaxPathBytes = 107;

    private readonly Socket _socket;
    private readonly string _path;
    private readonly ILog _log;
    private int _asked, _ignored;

    private FrontDoor(Socket socket, string path, ILog log)
    {
        _socket = socket;
        _path = path;
        _log = log;
        new Thread(Listen) { IsBackground = true, Name = "front door" }.Start();
    }

    /// <summary>Whether a second copy asked since the last call (the frame loop asks once a frame; what the
    /// door ignored meanwhile is logged here, on the loop's thread).</summary>
    public bool TakeAsked()
    {
        int ignored = Interlocked.Exchange(ref _ignored, 0);
        if (ignored > 0) _log.Log($"Front door: {ignored} unknown message(s) ignored");
        return Interlocked.Exchange(ref _asked, 0) != 0;
    }

    /// <summary>Opens the door in a folder this process holds the lock of (so any socket file there is left
    /// from a copy that stopped); null, with the reason logged, where local sockets cannot be had.</summary>
    public static FrontDoor? Open(string dataDir, ILog log)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!Fits(path))
        {
            log.Log($"No front door for a second copy: the data folder's path is too long for a local socket ({path})");
            return null;
        }
        Socket? socket = null;
        try
        {
            // Inside the try: a system without local sockets (Wine, older Windows) refuses the socket itself.
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            File.Delete(path);   // a link is removed, never followed
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return new FrontDoor(socket, path, log);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            socket?.Dispose();
            log.Log($"No front door for a second copy ({e.Message})");
            return null;
        }
    }

    /// <summary>The second copy's side: asks the copy holding the folder to come to the front. False when
    /// nothing answers (an older copy, or one still starting).</summary>
    public static bool Knock(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!Fits(path) || !File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = (int)_callerTime.TotalMilliseconds;
            var connect = socket.ConnectAsync(new UnixDomainSocketEndPoint(path));
            if (!connect.Wait(_callerTime)) return false;
            socket.Send(Encoding.ASCII.GetBytes(Word));
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    private static bool Fits(string path) => Encoding.UTF8.GetByteCount(path) <= MaxPathBytes;

    private void Listen()
    {
        var word = Encoding.ASCII.GetBytes(Word);
        var read = new byte[word.Length + 1];
        while (true)
        {
            Socket caller;
            try { caller = _socket.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (caller)
            {
                try
                {
                    caller.ReceiveTimeout = (int)_callerTime.TotalMilliseconds;
                    int got = 0, n;
                    while (got < read.Length && (n = caller.Receive(read, got, read.Length - got, SocketFlags.None)) > 0) got += n;
                    if (got == word.Length && read.AsSpan(0, got).SequenceEqual(word)) Interlocked.Exchange(ref _asked, 1);
                    else Interlocked.Increment(ref _ignored);
                }
                catch (SocketException) { Interlocked.Increment(ref _ignored); }   // said nothing in time
            }
        }
    }

    public void Dispose()
    {
        _socket.Dispose();
        try { File.Delete(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
