namespace Mergolin.Desktop;

/// <summary>The outcome of parsing: options to run with, a request for help or for the version, or an error for the usage.</summary>
public sealed class CommandLineResult
{
    private CommandLineResult(HostOptions? options, bool help, bool version, string? error)
    {
        Options = options;
        ShowHelp = help;
        ShowVersion = version;
        Error = error;
    }

    public HostOptions? Options { get; }
    public bool ShowHelp { get; }
    public bool ShowVersion { get; }
    public string? Error { get; }

    internal static CommandLineResult Run(HostOptions options) => new(options, false, false, null);
    internal static CommandLineResult Help() => new(null, true, false, null);
    internal static CommandLineResult Version() => new(null, false, true, null);
    internal static CommandLineResult Fail(string error) => new(null, false, false, error);
}
