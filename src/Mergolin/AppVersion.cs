using System.Reflection;

namespace Mergolin;

/// <summary>The game's version number, set once for every project in Directory.Build.props.</summary>
public static class AppVersion
{
    /// <summary>The number itself, e.g. "0.2.0".</summary>
    public static string Number { get; } = Read();

    /// <summary>"Mergolin 0.2.0": what --version prints and what the log and the options panel show.</summary>
    public static string Title => "Mergolin " + Number;

    private static string Read()
    {
        var text = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(text)) return "0.0.0";
        int plus = text.IndexOf('+', StringComparison.Ordinal);   // a build suffix, if one is ever added
        return plus < 0 ? text : text[..plus];
    }
}
