using Mergolin.Desktop.Audio;
using Mergolin.Desktop.Diagnostics;
using Mergolin.Desktop.Rendering;
using Mergolin.Desktop.Resources;
using Mergolin.Desktop.Services;
using Mergolin.Engine;
using Mergolin.Engine.Storage;

namespace Mergolin.Desktop;

/// <summary>
/// Everything the game runs on but the window: the audio device, the pictures and fonts, the world with the
/// desktop services and the scene. It is all made by <see cref="Build"/> on a worker while the window opens;
/// what was made is disposed with the parts, even after a failure half-way.
/// </summary>
internal sealed class GameParts : IDisposable
{
    public RaylibAudio? Audio { get; private set; }
    public RaylibResources? Resources { get; private set; }
    public FontCache? Fonts { get; private set; }
    public World? World { get; private set; }
    public DesktopServices? Services { get; private set; }
    /// <summary>The game's object graph (none with a tool's scene), made on a worker and played on the window's thread.</summary>
    public GameContext? Game { get; private set; }

    /// <summary>Makes the parts; last, once the window's size is known, the glyphs of the first screen's text.
    /// The first screen's pictures are decoded ahead of the others (the rest after the first frame).</summary>
    public void Build(WhileTheWindowOpens work, HostOptions options, AssetFolder assets, ILog log, IClock clock,
        StoredSettings settings, SaveStore saves, string? crashNotice, Rules.GameRecord? replay = null)
    {
        Audio = new RaylibAudio(log);
        Resources = new RaylibResources(assets, Audio, log);
        Fonts = new FontCache(assets.FontPath(AssetFolder.BoldFont), assets.FontPath(AssetFolder.RegularFont));
        Fonts.Check();
        World = new World(new WorldServices
        {
            Log = log,
            Random = new GameRandom(options.Seed),
            Clock = clock,
            Resources = Resources,
            Text = Fonts.Metrics(),
            Audio = Audio,
            Settings = settings,
            Saves = saves,
        });
        if (options.TestScene is { } scene) scene(World);
        else
        {
            // The phone's services (game service, house ads, device, sharing, quitting) come before the scene.
            // The composition root: the game's object graph, with the desktop's services, is made here once.
            var server = DesktopServices.ChooseService(options.Service, settings, out var serviceProblem);
            if (serviceProblem != null) log.Warn(serviceProblem);
            string[] notices = [.. new[] { crashNotice, serviceProblem }.OfType<string>()];
            Game = new GameContext(World, options.ToGameOptions(notices.Length == 0 ? null : notices, replay));
            Services = DesktopServices.Install(Game, options.DataDir, server);
            GameBoot.Start(Game);
            CrashDrillComponent.Add(World, options.CrashDrill);
        }
        ShownPictures.ForEach(World, Resources, static (r, sprite, _, _) => r.Decode(sprite));

        // The glyphs at the size asked for while the window opens, then at the window's real size (nothing is
        // left to do then when the two agree).
        if (options.Window is { } asked)
        {
            float scale = options.DisplayScale ?? 1;
            Fonts.Prepare(TextRenderer.SizesShown(World, new CanvasView((int)MathF.Round(asked.Width * scale), (int)MathF.Round(asked.Height * scale))));
        }
        if (work.WindowSize() is { } view) Fonts.Prepare(TextRenderer.SizesShown(World, view));
    }

    public void Dispose()
    {
        Game?.Dispose();
        Services?.Dispose();
        Fonts?.Dispose();
        Resources?.Dispose();
        Audio?.Dispose();
    }
}
