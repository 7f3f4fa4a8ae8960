namespace Mergolin.Desktop.Resources;

/// <summary>Where the assets are (copied beside the executable at build) and the file of each resource name.</summary>
public sealed class AssetFolder
{
    public const string FolderVariable = "MERGOLIN_ASSETS_DIR";
    public const string BoldFont = "Manrope-Bold.ttf";
    public const string RegularFont = "Manrope-Regular.ttf";
    private static readonly string[] _clipExtensions = [".wav", ".ogg", ".qoa", ".mp3"];

    public AssetFolder(string root) => Root = Path.GetFullPath(root);

    /// <summary>The folder beside the executable, unless MERGOLIN_ASSETS_DIR points elsewhere.</summary>
    public static AssetFolder Default()
    {
        var fromEnv = Environment.GetEnvironmentVariable(FolderVariable);
        return new AssetFolder(string.IsNullOrWhiteSpace(fromEnv) ? Beside(AppContext.BaseDirectory) : fromEnv);
    }

    /// <summary>
    /// "assets" beside the program; in a macOS application bundle, where the program is in Contents/MacOS,
    /// Contents/Resources/assets when there is none beside it.
    /// </summary>
    public static string Beside(string programFolder)
    {
        var beside = Path.Combine(programFolder, "assets");
        var bundled = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "assets"));
        return !Directory.Exists(beside) && Directory.Exists(bundled) ? bundled : beside;
    }

    public string Root { get; }

    public string PicturePath(string name) => Path.Combine(Root, "pictures", name + ".png");

    public string FontPath(string file) => Path.Combine(Root, "fonts", file);

    /// <summary>The application icon drawn at this many pixels square.</summary>
    public string IconPath(int size) => Path.Combine(Root, "icon", $"mergolin-{size}.png");

    /// <summary>The clip's file (wav, ogg, qoa or mp3), or null when there is none.</summary>
    public string? FindClip(string name)
    {
        foreach (var ext in _clipExtensions)
        {
            var path = Path.Combine(Root, "audio", name + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Every file among the fonts and the given pictures and clips that is missing.</summary>
    public List<string> FindMissing(IEnumerable<string> pictures, IEnumerable<string> clips)
    {
        var missing = new List<string>();
        foreach (var font in new[] { BoldFont, RegularFont })
            if (!File.Exists(FontPath(font))) missing.Add(FontPath(font));
        foreach (var picture in pictures)
            if (!File.Exists(PicturePath(picture))) missing.Add(PicturePath(picture));
        foreach (var clip in clips)
            if (FindClip(clip) == null) missing.Add(Path.Combine(Root, "audio", clip + ".(wav|ogg|qoa|mp3)"));
        return missing;
    }
}
