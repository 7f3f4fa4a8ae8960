using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Mergolin.Desktop.Tests;

namespace Mergolin.Server.Tests.Support;

/// <summary>
/// The server as an operator runs it: <c>dotnet publish -c Release</c> once per test run (into out/published-server
/// of the repository, so that a second run only builds what changed), then the published program as a process of its
/// own at a free loopback port. What it writes is in <see cref="Output"/>.
/// </summary>
public sealed class PublishedServer : IAsyncDisposable
{
    private static readonly Lazy<string> _published = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly HostProcess _process;

    private PublishedServer(HostProcess process, Uri address, string database)
    {
        _process = process;
        Address = address;
        Database = database;
    }

    public Uri Address { get; }
    public string Database { get; }
    public string Output => _process.Output;

    /// <summary>The folder of the published server (its program is Mergolin.Server there).</summary>
    public static string Folder => _published.Value;

    public static string RepositoryRoot => Tools.RepositoryRoot ?? throw new InvalidOperationException("no Mergolin.slnx above " + AppContext.BaseDirectory);

    /// <summary>Starts the published server over the database (a new one when null) with the given command-line
    /// arguments after the address, the database and high rate limits, and waits until it answers /health/live.</summary>
    public static async Task<PublishedServer> StartAsync(string? database = null, params string[] args)
    {
        database ??= Postgres.NewDatabase();
        int port = FreePort();
        string[] arguments = ["--urls", $"http://127.0.0.1:{port}", "--db", database, .. LiveServer.HighLimits, .. LiveServer.UndealtSeedsRanked, .. args];
        var server = new PublishedServer(new HostProcess(Path.Combine(Folder, "Mergolin.Server"), arguments, null, workingDirectory: Folder),
            new Uri($"http://127.0.0.1:{port}"), database);
        StopWithThisProcess(server._process.Process.Id);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (server._process.Process.HasExited)
                throw new InvalidOperationException($"the published server exited ({server._process.Process.ExitCode}): " + server.Output);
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
                throw new TimeoutException("the published server did not become ready in 60 s: " + server.Output);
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
        var output = Path.Combine(RepositoryRoot, "out", "published-server");
        var (code, log) = Tools.Run(Tools.DotnetHost, ["publish", Path.Combine(RepositoryRoot, "server", "Mergolin.Server"), "-c", "Release", "-o", output, "--nologo", "-v", "q"],
            TimeSpan.FromMinutes(5));
        if (code != 0) throw new InvalidOperationException($"dotnet publish of the server failed ({code}): {log}");
        return output;
    }

    /// <summary>Runs a program to its end and returns what it wrote; fails the test unless it exits 0.</summary>
    public static string Check(string program, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var (code, output) = Tools.Run(program, args, TimeSpan.FromMinutes(2), environment: environment);
        Assert.True(code == 0, $"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({code}): {output}");
        return output;
    }

    public async ValueTask DisposeAsync()
    {
        // SIGTERM, as systemd stops it.
        await Terminate(_process.Process);
        _process.Dispose();
    }

    /// <summary>Sends TERM and waits up to 10 s for the process to end; kills it and its children if it does not.</summary>
    public static async Task Terminate(Process process)
    {
        if (process.HasExited) return;
        Tools.Run("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(10));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
        }
    }
}
