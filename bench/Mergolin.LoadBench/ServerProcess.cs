/*
 * Starts the server's assembly under dotnet and hands back an object that owns the running
 * process. StartAsync picks a port, launches the process, drains its output into the log, then
 * polls the readiness address until it succeeds, the process exits or a minute passes. Callers get
 * an instance only once the server is ready, and must dispose it to stop the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace Mergolin.LoadBench;

/// <summary>The server in a process of its own (so its CPU and memory are its own), on a free loopback port. All
/// clients come from 127.0.0.1, so the limits per address and per token are raised unless settings of the run's own
/// are given; its logs go to a file.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }
    public int Pid => _process.Id;

    public static async Task<ServerProcess> StartAsync(string database, string logFile, IReadOnlyList<string>? settings = null)
    {
        // The path is read from the assembly's metadata; Single throws unless exactly one entry
        // has this key.
        var dll = typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;
        int port;
        // Port 0 lets the system choose a free port. The probe is closed before the launch because
        // the server must bind that same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var address = new Uri($"http://127.0.0.1:{port}");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", address.ToString(), "--db", database, "--Logging:LogLevel:Default=Warning" }) info.ArgumentList.Add(a);
        // Given settings replace this whole list and are not merged with it, so an empty list
        // leaves the server's own limits in force.
        foreach (var a in settings ?? [
                     "--Mergolin:AddressPermitsPerSecond=1000000", "--Mergolin:AddressBurst=1000000", "--Mergolin:PlayerPermitsPerSecond=1000000",
                     "--Mergolin:PlayerBurst=1000000", "--Mergolin:PlayerSubmissionsPerMinute=1000000", "--Mergolin:PlayerSubmissionBurst=1000000",
                     "--Mergolin:RegistrationsPerHour=1000000", "--Mergolin:PlayerReplayEventsPerMinute=1000000000",
                     "--Mergolin:AddressReplayEventsPerMinute=1000000000"])
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Flushing each line keeps the log readable after a failed start. The two output handlers
        // can run on different threads, hence the lock.
        var log = new StreamWriter(logFile) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        // Both pipes must be drained, or a full one would block the server on its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var server = new ServerProcess(process, address);
        using var client = new HttpClient { BaseAddress = address };
        for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until; await Task.Delay(200))
        {
            // Checked before each request, so a crash at startup fails at once and not after the
            // full minute.
            if (process.HasExited) throw new InvalidOperationException($"the server exited with {process.ExitCode}; see {logFile}");
            try
            {
                if ((await client.GetAsync("/health/ready")).IsSuccessStatusCode) return server;
            }
            catch (HttpRequestException)
            {
                // not listening yet
            }
        }
        server.Dispose();
        throw new TimeoutException($"the server was not ready within a minute; see {logFile}");
    }

    /// <summary>
    /// An int for Interlocked.Exchange: 0 while live, 1 once disposed, so only the first Dispose
    /// call acts.
    /// </summary>
    private int _disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end, so this does, for at most 10 s.
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}
