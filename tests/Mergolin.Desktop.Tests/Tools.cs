using System.Diagnostics;

namespace Mergolin.Desktop.Tests;

/// <summary>Finding and running programs: the built desktop host and system tools.</summary>
internal static class Tools
{
    /// <summary>A program on the PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The repository's root folder (the one with Mergolin.slnx) above these tests, or null.</summary>
    public static string? RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Mergolin.slnx"))) return dir.FullName;
            return null;
        }
    }

    /// <summary>The desktop host's own build (beside its assets and native library) of the same configuration as these tests.</summary>
    public static string DesktopDll => Build("src", "Mergolin.Desktop");

    /// <summary>The test card's build: the desktop host with a scene of its own (bench/Mergolin.TestCard).</summary>
    public static string TestCardDll => Build("bench", "Mergolin.TestCard");

    /// <summary>The frame bench's build: the desktop host with the game playing itself (bench/Mergolin.FrameBench).</summary>
    public static string FrameBenchDll => Build("bench", "Mergolin.FrameBench");

    private static string Build(string folder, string project)
    {
        var here = AppContext.BaseDirectory;
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        if (RepositoryRoot is { } root)
        {
            var own = Path.Combine(root, folder, project, "bin", configuration, "net10.0", project + ".dll");
            if (File.Exists(own)) return own;
        }
        return Path.Combine(here, project + ".dll");
    }

    public static string DotnetHost
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
        }
    }

    /// <summary>Runs a program to the end and returns its exit code and output.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, TimeSpan timeout, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var p = new HostProcess(program, args, display, environment);
        if (!p.Process.WaitForExit(timeout))
        {
            p.Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish in {timeout.TotalSeconds} s. Output:\n{p.Output}");
        }
        p.Process.WaitForExit();
        return (p.Process.ExitCode, p.Output);
    }

    /// <summary>Runs the desktop host with these options (dotnet exec of its dll).</summary>
    public static (int Code, string Output) RunGame(IEnumerable<string> args, string? display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null) =>
        Run(DotnetHost, ["exec", DesktopDll, .. args], timeout, display, environment);

    /// <summary>Runs the frame bench with these options (dotnet exec of its dll).</summary>
    public static (int Code, string Output) RunFrameBench(IEnumerable<string> args, string? display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null) =>
        Run(DotnetHost, ["exec", FrameBenchDll, .. args], timeout, display, environment);

    /// <summary>Starts the desktop host and leaves it running, with every log line on its console (the tests
    /// watch for them there).</summary>
    public static HostProcess StartGame(IEnumerable<string> args, string? display, string? workingDirectory = null) =>
        new(DotnetHost, ["exec", DesktopDll, "--verbose", .. args], display, workingDirectory: workingDirectory);

    /// <summary>Starts the test card in the real window, with every log line on its console.</summary>
    public static HostProcess StartTestCard(IEnumerable<string> args, string? display) =>
        new(DotnetHost, ["exec", TestCardDll, "--verbose", .. args], display);
}

/// <summary>A child process whose standard output and error are gathered as they come.</summary>
internal sealed class HostProcess : IDisposable
{
    private readonly System.Text.StringBuilder _output = new();

    public HostProcess(string program, IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string>? environment = null,
        string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // null: the test run's own DISPLAY, if any; "": none at all.
        if (display == "") info.Environment.Remove("DISPLAY");
        else if (display != null) info.Environment["DISPLAY"] = display;
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        Process = Process.Start(info)!;
        Process.OutputDataReceived += (_, e) => Append(e.Data);
        Process.ErrorDataReceived += (_, e) => Append(e.Data);
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits until the output holds the text; false on timeout or exit.</summary>
    public bool WaitFor(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (Process.HasExited)
            {
                // Its last lines may still be in the pipes: this overload waits until both are read to the end.
                Process.WaitForExit();
                return Output.Contains(text, StringComparison.Ordinal);
            }
            Thread.Sleep(50);
        }
        return false;
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        Process.Dispose();
    }
}
