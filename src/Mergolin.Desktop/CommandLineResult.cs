namespace Mergolin.Desktop;

/// <summary>The outcome of parsing: options to run with, a request for help, or an error for the usage.</summary>
public sealed class CommandLineResult
{
    private CommandLineResult(HostOptions? options, bool help, string? error)
    {
        Options = options;
        ShowHelp = help;
        Error = error;
    }

    public HostOptions? Options { get; }
    public bool ShowHelp { get; }
    public string? Error { get; }

    internal static CommandLineResult Run(HostOptions options) => new(options, false, null);
    internal static CommandLineResult Help() => new(null, true, null);
    internal static CommandLineResult Fail(string error) => new(null, false, error);
}
