using Mergolin.Desktop.Audio;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Raylib_cs;

namespace Mergolin.Desktop.Resources;

/// <summary>
/// Pictures and clips by name from the assets folder. Asking for a picture (from any thread: the scene is built
/// while the window opens) only reads its size from the file's header. Its file is decoded on a few threads
/// when someone says it will be shown (<see cref="Decode"/>, the first screen's pictures while the window
/// opens), when all are asked for (<see cref="UploadAll"/>: screenshots), or at once when it is about to be
/// drawn without: a picture no screen has shown yet costs no memory. Its texture is made on the window's
/// thread: when it is about to be drawn (<see cref="Upload"/>) or, for finer levels decoded meanwhile, when a
/// frame has time to spare (<see cref="UploadReady"/>).
/// Pictures get mipmaps and trilinear filtering, so they stay clean when drawn smaller; their invisible pixels
/// take the colour of the visible ones first, so filtering never pulls a dark fringe in from the transparent
/// border. A texture holds only the mipmap levels the window needs (<see cref="MipLevels"/>); one drawn larger
/// than its texture, or a window grown larger, has the finer levels decoded again.
/// </summary>
internal sealed unsafe class RaylibResources : IResources, IDisposable
{
    /// <summary>A picture is given levels fine enough for a quarter more than the size it is first drawn at (pulses).</summary>
    private const float ShownMargin = 1.25f;
    /// <summary>Pictures all asked for at once (<see cref="UploadAll"/>) are decoded no further ahead of their textures
    /// than this, so their decoded files (a megabyte or so each) are never all in memory at once.</summary>
    private const int DecodedAhead = 3;

    private readonly AssetFolder _folder;
    private readonly RaylibAudio _audio;
    private readonly ILog _log;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Picture> _pictures = new();
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _uploaded = new();
    private readonly List<Texture2D> _made = new();
    private readonly PictureDecoder _decoder = new(DecodeFile, Math.Clamp(Environment.ProcessorCount / 4, 1, 3));
    private int _windowDropped;
    private int _untextured;   // pictures asked for without a texture yet
    private int _decoded;      // decodings begun, not made into textures yet
    private readonly Queue<Picture> _later = new();
    private RenderTexture2D _scratch;

    private sealed class Picture(string path)
    {
        public readonly string Path = path;
        public PictureDecoder.Job? Decoding;
        public Texture2D Texture;
        public int Dropped = -1;   // levels the texture leaves out; -1: no texture yet
        public int MostDropped = MipLevels.MaxDropped;   // drawn so large that at most this many may be left out
        public bool Seen;   // drawn (or about to be): its size is known, else the window's limit stands in

        /// <summary>The levels to leave out of the next texture: as many as the sizes it has been drawn at allow,
        /// or, never drawn yet, as the window allows; never more than the texture it has.</summary>
        public int ToDrop(int windowDropped) => Math.Min(Seen ? MostDropped : windowDropped, Dropped < 0 ? MipLevels.MaxDropped : Dropped);
    }

    public RaylibResources(AssetFolder folder, RaylibAudio audio, ILog log)
    {
        _folder = folder;
        _audio = audio;
        _log = log;
    }

    /// <summary>Whether some picture asked for has no texture yet.</summary>
    public bool HasUntextured => Volatile.Read(ref _untextured) > 0;

    /// <summary>The textures made so far (window's thread).</summary>
    public IReadOnlyList<Texture2D> Textures => _uploaded;

    public bool HasSprite(string name)
    {
        lock (_gate)
            if (_sprites.ContainsKey(name)) return true;
        return File.Exists(_folder.PicturePath(name));
    }

    /// <summary>The picture of that name (any thread).</summary>
    public Sprite GetSprite(string name)
    {
        lock (_gate)
        {
            if (_sprites.TryGetValue(name, out var known)) return known;
            var path = _folder.PicturePath(name);
            if (!File.Exists(path)) throw new MissingAssetException(path);
            if (!PngHeader.TryReadSize(path, out int width, out int height)) throw new MissingAssetException(path + " (not a readable PNG)");
            var sprite = new Sprite(_pictures.Count, name, width, height);
            _pictures.Add(new Picture(path));
            _sprites[name] = sprite;
            _untextured++;
            return sprite;
        }
    }

    /// <summary>This picture will be shown: its file is decoded now, ahead of others (any thread).</summary>
    public void Decode(Sprite sprite)
    {
        lock (_gate)
        {
            var p = _pictures[sprite.Id];
            if (p.Dropped < 0 && p.Decoding == null) StartDecoding(p);
        }
    }

    /// <summary>Every picture asked for without a texture is decoded, in turn, a few ahead of the textures made
    /// (any thread).</summary>
    public void DecodeAll()
    {
        lock (_gate)
        {
            foreach (var p in _pictures)
                if (p.Dropped < 0 && p.Decoding == null && !_later.Contains(p)) _later.Enqueue(p);
            DecodeLater();
        }
    }

    /// <summary>Call holding the gate.</summary>
    private void DecodeLater()
    {
        while (_decoded < DecodedAhead && _later.TryDequeue(out var p))
            if (p.Dropped < 0 && p.Decoding == null) StartDecoding(p);
    }

    /// <summary>The texture of a sprite, if it has one yet (window's thread).</summary>
    public bool TryTexture(int spriteId, out Texture2D texture)
    {
        lock (_gate)
        {
            if ((uint)spriteId < (uint)_pictures.Count && _pictures[spriteId].Dropped >= 0)
            {
                texture = _pictures[spriteId].Texture;
                return true;
            }
        }
        texture = default;
        return false;
    }

    /// <summary>The window's size in pixels per canvas unit: a larger window than before decodes finer levels of
    /// the textures that lack them (window's thread).</summary>
    public void SetWindowScale(float pixelsPerUnit)
    {
        int dropped = MipLevels.DroppedForWindow(pixelsPerUnit);
        if (dropped == _windowDropped) return;
        _windowDropped = dropped;   // a smaller window keeps the finer textures it has
        lock (_gate)
            foreach (var p in _pictures)
                if (!p.Seen && p.Dropped > dropped && p.Decoding == null) StartDecoding(p);   // drawn ones: NoteDrawn
    }

    /// <summary>Makes the sprite's texture now, decoding it if need be, fine enough to be drawn at this fraction of
    /// the picture's full size (window's thread, outside drawing; the frame about to be drawn shows it).</summary>
    public void Upload(int spriteId, double shownFraction)
    {
        Picture picture;
        lock (_gate)
        {
            picture = _pictures[spriteId];
            if (picture.Dropped >= 0) return;
            picture.MostDropped = Math.Min(picture.MostDropped, MipLevels.DroppedFor(shownFraction * ShownMargin));
            picture.Seen = true;
            if (picture.Decoding == null) StartDecoding(picture);
        }
        MakeTexture(picture, picture.ToDrop(_windowDropped));
    }

    /// <summary>Makes the textures whose pictures are decoded (first textures and finer ones) until the time is up
    /// (window's thread, outside drawing).</summary>
    public void UploadReady(double budgetMs)
    {
        if (Volatile.Read(ref _decoded) == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int id = 0; System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs; id++)
        {
            Picture picture;
            lock (_gate)
            {
                if (id >= _pictures.Count) break;
                picture = _pictures[id];
            }
            if (picture.Decoding is not { IsCompleted: true }) continue;
            _made.Add(MakeTexture(picture, picture.ToDrop(_windowDropped)));
        }
        DrawOnce(_made);
    }

    /// <summary>Every picture asked for gets its texture now (screenshots, benchmarks).</summary>
    public void UploadAll()
    {
        DecodeAll();
        while (true)
        {
            Picture? next = null;
            lock (_gate)
                foreach (var p in _pictures)
                    if (p.Decoding != null) { next = p; break; }
            if (next == null) break;
            _made.Add(MakeTexture(next, next.ToDrop(_windowDropped)));
        }
        DrawOnce(_made);
    }

    /// <summary>The sprite was drawn at this fraction of its full size: a texture coarser than that gets its finer
    /// levels decoded (window's thread).</summary>
    public void NoteDrawn(int spriteId, double shownFraction)
    {
        lock (_gate)
        {
            var p = _pictures[spriteId];
            if (p.Dropped <= 0 || p.Decoding != null) return;
            int most = MipLevels.DroppedFor(shownFraction * ShownMargin);
            if (most >= p.Dropped) return;
            p.MostDropped = Math.Min(p.MostDropped, most);
            p.Seen = true;
            StartDecoding(p);
        }
    }

    /// <summary>Call holding the gate.</summary>
    private void StartDecoding(Picture picture)
    {
        picture.Decoding = _decoder.Start(picture.Path);
        _decoded++;
    }

    /// <summary>Makes the picture's texture from its decoding; returns it, new.</summary>
    private Texture2D MakeTexture(Picture picture, int dropped)
    {
        var image = picture.Decoding!.Result();
        lock (_gate)
        {
            picture.Decoding = null;
            _decoded--;
            DecodeLater();
        }
        if (image.Data == null)
        {
            // Checked whole at the start, so changed since: shown as nothing rather than stopping the game.
            _log.Warn($"The picture {picture.Path} could not be read; it is left blank");
            image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.Blank);
            dropped = 0;
        }
        image = MipLevels.Drop(image, dropped);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        lock (_gate)
        {
            if (picture.Dropped >= 0)
            {
                _uploaded.Remove(picture.Texture);
                Raylib.UnloadTexture(picture.Texture);
            }
            else _untextured--;
            picture.Texture = texture;
            picture.Dropped = dropped;
            _uploaded.Add(texture);
        }
        return texture;
    }

    /// <summary>Mesa keeps a texture's levels apart, and so twice, until the texture is first drawn: drawing new
    /// textures once, off screen, keeps that to a few pictures at a time. (Those made for the frame about to be
    /// drawn need not: it draws them.)</summary>
    private void DrawOnce(List<Texture2D> made)
    {
        if (made.Count == 0) return;
        if (_scratch.Id == 0) _scratch = Raylib.LoadRenderTexture(1, 1);
        Raylib.BeginTextureMode(_scratch);
        foreach (var t in made)
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, 1, 1), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        made.Clear();
    }

    /// <summary>Reads a PNG into memory as RGBA with its transparent border bled and its mipmaps (no graphics calls: any thread).</summary>
    private static Image DecodeFile(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return image;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        BleedTransparent(image);
        // Smaller copies made here on the CPU (and so on any thread), uploaded with the picture.
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    public bool HasClip(string name)
    {
        lock (_clips)
            if (_clips.ContainsKey(name)) return true;
        return _folder.FindClip(name) != null;
    }

    public AudioClip GetClip(string name)
    {
        lock (_clips)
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
        lock (_gate)
        {
            foreach (var p in _pictures)
            {
                if (p.Decoding != null)
                {
                    var image = p.Decoding.Abandon();
                    if (image.Data != null) Raylib.UnloadImage(image);
                    p.Decoding = null;
                }
                if (p.Dropped >= 0) Raylib.UnloadTexture(p.Texture);
                p.Dropped = -1;
            }
            _uploaded.Clear();
        }
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        _scratch = default;
    }
}
