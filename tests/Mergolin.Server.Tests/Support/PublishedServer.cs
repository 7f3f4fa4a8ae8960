using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Mergolin.Server.Tests.Support;

/// <summary>
/// The server as an operator runs it: <c>dotnet publish -c Release</c> once per test run (into out/published-server
/// of the repository, so that a second run only builds what changed), then the published program as a process of its
/// own at a free loopback port. Its standard output and error are kept in <see cref="Output"/>.
/// </summary>
public sealed class PublishedServer : IAsyncDisposable
{
    private static readonly Lazy<string> _published = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Process _process;

    private PublishedServer(Process process, Uri address, string database)
    {
        _process = process;
        Address = address;
        Database = database;
    }

    public Uri Address { get; }
    public string Database { get; }
    public ConcurrentQueue<string> Output { get; } = new();

    /// <summary>The folder of the published server (its program is Mergolin.Server there).</summary>
    public static string Folder => _published.Value;

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Mergolin.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the repository's root (Mergolin.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Starts the published server over the database (a new one when null) with the given command-line
    /// arguments after the address, the database and high rate limits, and waits until it answers /health/live.</summary>
    public static async Task<PublishedServer> StartAsync(string? database = null, params string[] args)
    {
        database ??= Postgres.NewDatabase();
        int port = FreePort();
        var info = new ProcessStartInfo(Path.Combine(Folder, "Mergolin.Server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--db", database }) info.ArgumentList.Add(a);
        foreach (var a in LiveServer.HighLimits.Concat(args)) info.ArgumentList.Add(a);
        var server = new PublishedServer(Process.Start(info)!, new Uri($"http://127.0.0.1:{port}"), database);
        server._process.OutputDataReceived += (_, e) => { if (e.Data != null) server.Output.Enqueue(e.Data); };
        server._process.ErrorDataReceived += (_, e) => { if (e.Data != null) server.Output.Enqueue(e.Data); };
        StopWithThisProcess(server._process.Id);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (server._process.HasExited)
                throw new InvalidOperationException($"the published server exited ({server._process.ExitCode}): " + string.Join(Environment.NewLine, server.Output));
            try
            {
                if ((await client.GetAsync(new Uri(server.Address, "/health/ready"))).StatusCode == HttpStatusCode.OK) return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // not listening yet
            }
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
            {
                await server.DisposeAsync();
                throw new TimeoutException("the published server did not become ready in 60 s: " + string.Join(Environment.NewLine, server.Output));
            }
            await Task.Delay(100);
        }
    }

    public HttpClient Client(string? token = null)
    {
        var client = new HttpClient { BaseAddress = Address };
        if (token != null) client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    /// <summary>A detached shell that sends TERM to the process once the test run is gone, however it ended, so that a
    /// run that is killed leaves no server (or proxy) behind.</summary>
    public static void StopWithThisProcess(int pid)
    {
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var a in new[] { "sh", "-c", """while kill -0 "$1" 2>/dev/null; do sleep 1; done; kill -TERM "$2" 2>/dev/null""", "watchdog",
                     Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), pid.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        try
        {
            using var watchdog = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without setsid the normal stop at the end of the test still ends it.
        }
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string Publish()
    {
        var root = RepositoryRoot;
        var output = Path.Combine(root, "out", "published-server");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        foreach (var a in new[] { "publish", "server/Mergolin.Server", "-c", "Release", "-o", output, "--nologo", "-v", "q" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("dotnet publish of the server did not finish in 5 minutes");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish of the server failed ({p.ExitCode}): {stdout.Result} {stderr.Result}");
        return output;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // SIGTERM, as systemd stops it; killed if it does not stop in time.
            Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        _process.Dispose();
    }
}
