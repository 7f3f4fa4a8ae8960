/*
 * Runs the picture and font preparation as plain calls and compares the results with worked
 * numbers. The mipmap cases go from a drawn fraction or a window size to a count of levels, then
 * to the bytes of a mipmapped image in native memory, which is why the class is unsafe. The
 * decoder cases hand PictureDecoder a fake decoding function, so timing, thread and failure are in
 * the test's hands. The last case builds a small world and asks which font sizes and sprites it
 * shows. The tests share only the read-only asset folder.
 */
using System.Numerics;
using Mergolin.Desktop.Rendering;
using Mergolin.Desktop.Resources;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Engine.UI;
using Mergolin.Services.Local;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Picture = Mergolin.Engine.UI.Image;

namespace Mergolin.Desktop.Tests;

/// <summary>The start's picture and font work off the window's thread (no window needed here): which mipmap levels a
/// texture keeps, a PNG's size from its header, the few decoding threads, and what the first screen shows.</summary>
public unsafe class PictureLoadingTests
{
    private static readonly AssetFolder _assets = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>
    /// Each level halves the size, and a level may go only while the next one still covers the
    /// drawn size. At 0.3 the half (0.5) covers it but the quarter does not, so 1; at 0.1 an eighth
    /// (0.125) covers it and a sixteenth does not, so 3. At exactly 0.25 the quarter is enough, so
    /// 2. Zero or nearly zero would ask for endless halvings and stops at MaxDropped.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(2.0, 0)]     // drawn larger than the file: every level
    [InlineData(0.5, 1)]
    [InlineData(0.3, 1)]
    [InlineData(0.25, 2)]
    [InlineData(0.1, 3)]
    [InlineData(0.0, MipLevels.MaxDropped)]
    [InlineData(0.0001, MipLevels.MaxDropped)]
    public void A_texture_leaves_out_the_levels_finer_than_the_size_it_is_drawn_at(double fraction, int dropped) =>
        Assert.Equal(dropped, MipLevels.DroppedFor(fraction));

    /// <summary>
    /// The count follows from the canvas scale: a window 270 wide is a quarter of 1080, two
    /// halvings, so two levels go. A window larger than 1080 x 1920 drops none instead of a
    /// negative number.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1)]     // pictures are made for a window four times this size
    [InlineData(1080, 1920, 0)]
    [InlineData(270, 480, 2)]
    [InlineData(2160, 3840, 0)]
    [InlineData(960, 540, 1)]     // landscape: the canvas turns with the window
    public void The_window_decides_how_many_levels_no_picture_needs(int width, int height, int dropped) =>
        Assert.Equal(dropped, MipLevels.DroppedForWindow(new CanvasView(width, height).Scale));

    [Theory]
    [InlineData(0, 64, 32)]
    [InlineData(2, 16, 8)]
    [InlineData(6, 1, 1)]
    [InlineData(9, 1, 1)]   // never fewer than one level
    public void Leaving_out_levels_keeps_the_coarser_ones_as_they_were(int drop, int width, int height)
    {
        var image = Raylib.GenImageColor(64, 32, Color.White);
        // The levels lie one after another in a single block, finest first, which lets the loop
        // below step from one to the next by byte count alone.
        Raylib.ImageMipmaps(ref image);
        Assert.Equal(7, image.Mipmaps);   // 64x32, 32x16, 16x8, 8x4, 4x2, 2x1, 1x1
        // Mark each level with its number, to see which ones the copy starts from.
        int w = 64, h = 32;
        byte* level = (byte*)image.Data;
        for (int i = 0; i < image.Mipmaps; i++)
        {
            // Four bytes a pixel holds because GenImageColor makes 8-bit RGBA images.
            int bytes = w * h * 4;
            new Span<byte>(level, bytes).Fill((byte)i);
            level += bytes;
            // Without the floor of 1, the step after 2x1 would be 1x0: no bytes to fill, and the
            // last level would stay unmarked.
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        var kept = MipLevels.Drop(image, drop);
        try
        {
            // The seven levels are numbered 0 to 6, so a drop of 9 acts as a drop of 6 and leaves
            // the 1x1 level.
            int first = Math.Min(drop, 6);
            Assert.Equal((width, height, 7 - first), (kept.Width, kept.Height, kept.Mipmaps));
            // The mark in the first byte tells that the copy starts at the right level; the right
            // dimensions over the wrong bytes would fail here.
            Assert.Equal(first, ((byte*)kept.Data)[0]);
            long size = 0;
            // Adds up the bytes of the kept levels to find the last one. For a drop of 2 that is
            // 128 + 32 + 8 + 2 + 1 = 171 pixels, 684 bytes, so byte 683 must carry mark 6.
            for (int i = first, lw = width, lh = height; i < 7; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) size += lw * lh * 4;
            Assert.Equal(6, ((byte*)kept.Data)[size - 1]);   // the 1x1 level last
        }
        finally
        {
            Raylib.UnloadImage(kept);
        }
    }

    [Fact]
    public void A_png_size_comes_from_its_header_and_anything_else_is_refused()
    {
        Assert.True(PngHeader.TryReadSize(Path.Combine(_assets.Root, "pictures", "tile_2.png"), out int w, out int h));
        Assert.Equal((432, 432), (w, h));

        using var temp = new TempFolder();
        // These 24 bytes are the shortest start of a PNG that holds its size: 8 of signature, 8 of
        // chunk length and type, then width and height of 4 each. Cutting at 20 loses the height;
        // byte 1 is the P of the signature. The file missing.png is never written, so an absent
        // file must give false and not an exception.
        var header = File.ReadAllBytes(Path.Combine(_assets.Root, "pictures", "tile_2.png"))[..24];
        File.WriteAllBytes(temp["short.png"], header[..20]);
        var jpeg = (byte[])header.Clone();
        jpeg[1] = (byte)'J';
        File.WriteAllBytes(temp["other.png"], jpeg);
        var empty = (byte[])header.Clone();
        empty.AsSpan(16, 4).Clear();   // width 0
        File.WriteAllBytes(temp["empty.png"], empty);
        foreach (var bad in new[] { "short.png", "other.png", "empty.png", "missing.png" })
            Assert.False(PngHeader.TryReadSize(temp[bad], out _, out _), bad);
    }

    [Fact]
    public void Pictures_decode_on_no_more_threads_than_allowed_and_all_finish()
    {
        // Counts the decodings in progress and keeps the highest count seen; the sleep makes the
        // jobs overlap, so a third thread would show up in it.
        int running = 0, most = 0;
        var decoder = new PictureDecoder(path =>
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            Thread.Sleep(15);
            Interlocked.Decrement(ref running);
            return new Image { Width = int.Parse(path) };
        }, threads: 2);
        var jobs = Enumerable.Range(1, 8).Select(i => decoder.Start(i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        // Waiting without asking for a result: asking decodes on the asking thread too (the next test).
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!jobs.All(j => j.IsCompleted) && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.InRange(most, 1, 2);
        // The jobs may finish in any order, but each must return its own picture: the fake decoder
        // puts the job's number into Width.
        Assert.Equal(Enumerable.Range(1, 8), jobs.Select(j => j.Result().Width));
    }

    [Fact]
    public void A_picture_needed_before_its_turn_is_decoded_by_whoever_needs_it()
    {
        using var first = new ManualResetEventSlim();
        var decodedOn = new Dictionary<string, int>();
        var decoder = new PictureDecoder(path =>
        {
            // Holds the decoder's only thread until the event is set. That happens after the
            // result of the other job is asked for, so a Result that merely waited its turn would
            // hang here.
            if (path == "busy") first.Wait();
            // The dictionary is written by the decoder's thread and by the test's own, hence the
            // lock.
            lock (decodedOn) decodedOn[path] = Environment.CurrentManagedThreadId;
            return new Image { Width = path.Length };
        }, threads: 1);
        var busy = decoder.Start("busy");
        var needed = decoder.Start("needed");
        Assert.Equal(6, needed.Result().Width);   // its one thread is still busy
        Assert.Equal(Environment.CurrentManagedThreadId, decodedOn["needed"]);
        // Must come before the result of the busy job is asked for, since whichever thread decodes
        // it stops at the event.
        first.Set();
        Assert.Equal(4, busy.Result().Width);
    }

    [Fact]
    public void A_failed_decoding_is_reported_to_whoever_waits_for_it()
    {
        var decoder = new PictureDecoder(_ => throw new InvalidDataException("bad zlib stream"), threads: 1);
        var job = decoder.Start("broken");
        // Assert.Throws wants the exact type, so the decoder's own exception has to come out of
        // Result, not one wrapped round it.
        Assert.Equal("bad zlib stream", Assert.Throws<InvalidDataException>(() => job.Result()).Message);
    }

    /// <summary>
    /// Raises target to value without a lock. A swap that loses to another thread reads again: with
    /// target 1 and value 2, if another thread writes 2 first, the exchange fails, the next read
    /// finds 2 and the loop ends.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public void The_first_screen_asks_for_the_font_sizes_and_pictures_it_shows_and_no_others()
    {
        var world = HeadlessSession.CreateWorld(1, null, new MemoryLog(), new ManualClock(new DateTime(2026, 1, 1)), new SilentAudio());
        var shown = world.CreateObject("Shown");
        var title = world.CreateObject("Title", shown).AddComponent<Text>();
        title.Content = "Mergolin";
        title.FontSize = 96;
        title.Bold = true;
        var doubled = world.CreateObject("Doubled", shown);
        doubled.Transform.LocalScale = new Vector3(2, 2, 1);
        var caption = world.CreateObject("Caption", doubled).AddComponent<Text>();
        caption.Content = "Score";
        caption.FontSize = 20;
        world.CreateObject("Blank", shown).AddComponent<Text>().FontSize = 70;   // no text: nothing drawn

        var icon = world.CreateObject("Icon", shown);
        icon.AddComponent<Picture>().Sprite = world.Resources.GetSprite("icon_play");
        // The swap picture belongs to the list although the icon itself shows another sprite; the
        // two null pictures add nothing.
        icon.AddComponent<Button>().SetSwapPictures(world.Resources.GetSprite("icon_play_lit"), null, null);
        world.CreateObject("Burst", shown).AddComponent<ParticleEffect>().Sprite = world.Resources.GetSprite("confetti");
        var off = world.CreateObject("Off", shown).AddComponent<Picture>();
        off.Sprite = world.Resources.GetSprite("tile_2");
        off.Enabled = false;

        var hidden = world.CreateObject("Hidden");
        var later = world.CreateObject("Later", hidden).AddComponent<Text>();
        later.Content = "Game over";
        later.FontSize = 64;
        world.CreateObject("Poster", hidden).AddComponent<Picture>().Sprite = world.Resources.GetSprite("ad_super");
        // Switched off on the parent alone: the text and the poster below stay active themselves
        // and must be left out because of it.
        hidden.SetActive(false);

        var sizes = TextRenderer.SizesShown(world, new CanvasView(540, 960));
        // A 540 x 960 window halves the canvas, so 96 becomes 48, while 20 doubled by its parent
        // comes back to 20. The empty text would have added 35 and the hidden one 32.
        Assert.Equal(new HashSet<(int, bool)> { (48, true), (20, false) }, sizes);
        var pictures = new List<string>();
        ShownPictures.ForEach(world, pictures, static (list, sprite, _, _) => list.Add(sprite.Name));
        // A list, not a set, so the order and any duplicate count too. The picture tile_2 is
        // missing because its component is disabled, ad_super because its parent is inactive.
        Assert.Equal(["icon_play", "icon_play_lit", "confetti"], pictures);
    }
}
