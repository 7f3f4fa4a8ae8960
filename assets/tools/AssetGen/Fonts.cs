/*
 * Brings two font weights and their licence text into the assets folder, then loads the typefaces
 * from there. Prepare must run before Bold or Regular is read, since both are null until its last
 * two lines. Files it writes go into the caller's list; a committed font that is merely reused
 * does not.
 */
namespace Mergolin.AssetGen;

/// <summary>
/// The game's font family, Manrope, copied from Debian's fonts-manrope package with
/// its licence. When the package is not installed the committed copies are used as they are.
/// </summary>
static class Fonts
{
    const string SystemDir = "/usr/share/fonts/truetype/manrope";
    const string CopyrightFile = "/usr/share/doc/fonts-manrope/copyright";

    public static Typeface Bold { get; private set; } = null!;
    public static Typeface Regular { get; private set; } = null!;

    public static void Prepare(string assets, List<string> written)
    {
        string dir = Path.Combine(assets, "fonts");
        Directory.CreateDirectory(dir);
        foreach (string name in new[] { "Manrope-Bold.ttf", "Manrope-Regular.ttf" })
        {
            string src = Path.Combine(SystemDir, name), dst = Path.Combine(dir, name);
            // The installed font wins and overwrites the committed copy. Without it an existing
            // copy is kept, and only when both are missing does the run stop.
            if (File.Exists(src))
            {
                File.Copy(src, dst, overwrite: true);
                written.Add(dst);
            }
            else if (!File.Exists(dst))
                throw new FileNotFoundException($"{name}: install fonts-manrope (apt-get install fonts-manrope)");
        }
        if (File.Exists(CopyrightFile))
        {
            string licence = Path.Combine(dir, "OFL.txt");
            File.WriteAllText(licence, LicenceText(File.ReadAllLines(CopyrightFile)));
            written.Add(licence);
        }
        // Loading from the assets folder rather than the system one makes both cases above end in
        // the same place.
        Bold = new Typeface(Path.Combine(dir, "Manrope-Bold.ttf"));
        Regular = new Typeface(Path.Combine(dir, "Manrope-Regular.ttf"));
    }

    /// <summary>Pulls the OFL text out of the Debian copyright file (DEP-5 layout).</summary>
    static string LicenceText(string[] lines)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("Manrope\n");
        sb.Append("Copyright 2018-2020 Mikhail Sharanda\n");
        sb.Append("Copyright 2018 The Manrope Project Authors\n\n");
        sb.Append("This Font Software is licensed under the SIL Open Font License, Version 1.1.\n");
        sb.Append("This license is copied below.\n\n");
        bool inside = false;
        foreach (string line in lines)
        {
            if (line.StartsWith("License: OFL-1.1", StringComparison.Ordinal)) { inside = true; continue; }
            if (!inside) continue;
            // The licence body is the run of indented lines after the heading, so an empty or
            // unindented line ends it. If the heading is never found, only the fixed text above is
            // returned.
            if (line.Length == 0 || !line.StartsWith(' ')) break;
            string text = line[1..].TrimEnd();
            // A lone dot stands for a blank line in this layout, so " ." becomes an empty line.
            sb.Append(text == "." ? "" : text).Append('\n');
        }
        return sb.ToString();
    }
}
