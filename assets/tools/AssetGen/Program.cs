/*
 * Checks for one existing assets folder, creates its output subfolders and runs the chosen
 * generators, which share one list of written paths. Bad arguments end with exit code 2 before
 * anything is created.
 */
using Mergolin.AssetGen;
using Raylib_cs;

// Regenerates every picture and sound of the game into the given assets folder:
//   dotnet run --project assets/tools/AssetGen -- assets
if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: AssetGen <assets folder>");
    return 2;
}
string assets = Path.GetFullPath(args[0]);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Directory.CreateDirectory(Path.Combine(assets, "pictures"));
Directory.CreateDirectory(Path.Combine(assets, "audio"));

var written = new List<string>();
var only = Environment.GetEnvironmentVariable("ASSETGEN_ONLY"); // e.g. "tiles,icons" while iterating
// An unset or empty variable selects every part. Names must match exactly: "tiles, icons" skips
// the icons because of the space.
bool Want(string part) => string.IsNullOrEmpty(only) || only.Split(',').Contains(part);

// Runs whatever the filter says, since the posters draw their text with Fonts.
Fonts.Prepare(assets, written);
if (Want("tiles")) Tiles.Write(assets, written);
if (Want("icons")) Icons.Write(assets, written);
if (Want("backdrops")) Backdrops.Write(assets, written);
if (Want("posters")) Posters.Write(assets, written);
if (Want("appicon")) AppIcon.Write(assets, written);
if (Want("effects")) Effects.Write(assets, written);
if (Want("music")) MusicLoops.Write(assets, written);

foreach (string f in written)
    Console.WriteLine($"{new FileInfo(f).Length,10:N0}  {Path.GetRelativePath(assets, f)}");
return 0;
