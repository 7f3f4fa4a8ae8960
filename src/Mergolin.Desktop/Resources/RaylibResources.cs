using Mergolin.Desktop.Audio;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Raylib_cs;

namespace Mergolin.Desktop.Resources;

/// <summary>
/// Pictures and clips by name from the assets folder, loaded on first use (or all at once by Preload) on the
/// window's thread; only the decoding of picture files runs on other threads.
/// A sprite's id indexes the texture list. Pictures get mipmaps and trilinear filtering, so they stay
/// clean when drawn smaller; their invisible pixels take the colour of the visible ones first, so
/// filtering never pulls a dark fringe in from the transparent border.
/// </summary>
internal sealed unsafe class RaylibResources : IResources, IDisposable
{
    private readonly AssetFolder _folder;
    private readonly RaylibAudio _audio;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();

    public RaylibResources(AssetFolder folder, RaylibAudio audio)
    {
        _folder = folder;
        _audio = audio;
    }

    public int TextureCount => _textures.Count;

    public Texture2D Texture(int spriteId) => _textures[spriteId];

    public bool HasSprite(string name) => _sprites.ContainsKey(name) || File.Exists(_folder.PicturePath(name));

    public Sprite GetSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        var path = _folder.PicturePath(name);
        if (!File.Exists(path)) throw new MissingAssetException(path);
        return Upload(name, path, Decode(path));
    }

    /// <summary>Loads these pictures now: the files are decoded on all cores, the textures made on this thread.</summary>
    public void Preload(IReadOnlyList<string> names)
    {
        var images = new Image[names.Count];
        Parallel.For(0, names.Count, i =>
        {
            var path = _folder.PicturePath(names[i]);
            if (File.Exists(path)) images[i] = Decode(path);
        });
        // Mesa keeps a texture's levels apart, and so twice, until the texture is first drawn: drawing each one
        // once, off screen, as soon as it is made keeps that to one picture at a time (about 17 MB less at peak).
        var scratch = Raylib.LoadRenderTexture(1, 1);
        try
        {
            for (int i = 0; i < names.Count; i++)
            {
                if (images[i].Data == null) continue;
                if (_sprites.ContainsKey(names[i]))
                {
                    Raylib.UnloadImage(images[i]);
                    continue;
                }
                var sprite = Upload(names[i], _folder.PicturePath(names[i]), images[i]);
                var texture = _textures[sprite.Id];
                Raylib.BeginTextureMode(scratch);
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, 1, 1), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
                Raylib.EndTextureMode();
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(scratch);
        }
    }

    /// <summary>Reads a PNG into memory as RGBA with its transparent border bled and its mipmaps (no graphics calls: any thread).</summary>
    private static Image Decode(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return image;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        BleedTransparent(image);
        // Smaller copies made here on the CPU (and so on any thread), uploaded with the picture.
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    private Sprite Upload(string name, string path, Image image)
    {
        if (image.Data == null) throw new MissingAssetException(path + " (not a readable PNG)");
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var sprite = new Sprite(_textures.Count, name, texture.Width, texture.Height);
        _textures.Add(texture);
        _sprites[name] = sprite;
        return sprite;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name) || _folder.FindClip(name) != null;

    public AudioClip GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        var path = _folder.FindClip(name) ?? throw new MissingAssetException(Path.Combine(_folder.Root, "audio", name + ".wav"));
        var ext = Path.GetExtension(path).ToLowerInvariant();
        bool stream = ext is ".qoa" or ".ogg";
        var (id, length) = _audio.Load(name, path, stream);
        clip = new AudioClip(id, name, length, stream);
        _clips[name] = clip;
        return clip;
    }

    /// <summary>Gives fully transparent pixels the colour of their visible neighbours (else the picture's average).</summary>
    internal static void BleedTransparent(Image image)
    {
        int w = image.Width, h = image.Height;
        var px = new Span<uint>(image.Data, w * h);
        double r = 0, g = 0, b = 0, weight = 0;
        for (int i = 0; i < px.Length; i++)
        {
            uint p = px[i];
            uint a = p >> 24;
            if (a == 0) continue;
            r += (p & 0xFF) * a;
            g += ((p >> 8) & 0xFF) * a;
            b += ((p >> 16) & 0xFF) * a;
            weight += a;
        }
        if (weight == 0) return;
        uint fill = (uint)(r / weight) | ((uint)(g / weight) << 8) | ((uint)(b / weight) << 16);

        // In place: only transparent pixels are written and they stay transparent, so they are never read as sources.
        var source = px;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (source[i] >> 24 != 0) continue;
                uint sr = 0, sg = 0, sb = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= h) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx;
                        if (xx < 0 || xx >= w) continue;
                        uint q = source[yy * w + xx];
                        if (q >> 24 == 0) continue;
                        sr += q & 0xFF;
                        sg += (q >> 8) & 0xFF;
                        sb += (q >> 16) & 0xFF;
                        n++;
                    }
                }
                px[i] = n == 0 ? fill : (sr / n) | ((sg / n) << 8) | ((sb / n) << 16);
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
