/*
 * Runs a real redis-server as a child process for tests that need one. StartAsync launches it on a
 * free port, then polls it with PING and hands out the instance only once it has answered.
 * Disposing ends the process first and deletes its folder after.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Mergolin.Server.Tests.Support;

/// <summary>A throw-away Redis (Debian's redis-server) on a free loopback port, with its folder in the temporary
/// folder and nothing saved to disk; stopped and deleted on dispose, and stopped with the test run however it ends.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private RedisServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The server's configuration for the service (<c>--Mergolin:Redis</c>).</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    public static async Task<RedisServer> StartAsync()
    {
        var program = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Redis is not installed: apt-get install redis-server");
        var folder = Directory.CreateTempSubdirectory("mergolin-redis-").FullName;
        int port = PublishedServer.FreePort();
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        // With daemonize off the started process is the server itself, so its id and HasExited
        // below speak of Redis and not of a launcher that has already returned.
        foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder,
                     "--save", "", "--appendonly", "no", "--daemonize", "no", "--logfile", Path.Combine(folder, "redis.log") })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Set up before the wait, so a run killed while Redis is still starting is covered too.
        PublishedServer.StopWithThisProcess(process.Id);
        var redis = new RedisServer(process, folder, port);
        var watch = Stopwatch.StartNew();
        while (!await redis.AnswersAsync())
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(20))
            {
                // The log lies in the folder that DisposeAsync deletes, so it is read first.
                var log = File.Exists(Path.Combine(folder, "redis.log")) ? File.ReadAllText(Path.Combine(folder, "redis.log")) : "";
                await redis.DisposeAsync();
                throw new InvalidOperationException("redis-server did not start: " + log);
            }
            await Task.Delay(50);
        }
        return redis;
    }

    /// <summary>True when the server answers PING.</summary>
    private async Task<bool> AnswersAsync()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", Port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            int read = await stream.ReadAsync(buffer);
            // A connection closed without a reply reads 0 bytes and gives false, as does an error
            // reply such as the one Redis sends while loading; the caller then asks again.
            return System.Text.Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Waits for the process to end, so that Redis no longer uses the folder when it is
        // deleted.
        await PublishedServer.Terminate(_process);
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary folder; nothing depends on it.
        }
    }
}
