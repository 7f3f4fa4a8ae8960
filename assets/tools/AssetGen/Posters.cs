namespace Mergolin.AssetGen;

/// <summary>
/// Full-screen house ads for the game's own modes, 720 x 960 px (360 x 480 units).
/// Each is a poster: brand line, big title, an illustration, a tagline and a line that says where to find the
/// mode. Nothing on it looks like a button: the poster is a picture, and the ad panel's own controls are the
/// only ones that can be pressed.
/// </summary>
static class Posters
{
    const int W = 720, H = 960;
    const float Cx = W / 2f;

    sealed record Look(Rgba Top, Rgba Bottom, Rgba Accent, Rgba Glow);

    public static void Write(string assets, List<string> written)
    {
        string dir = Path.Combine(assets, "pictures");

        Save(dir, "ad_super", written, new Look(Palette.Night, Palette.DeepTeal, Palette.Tile(8), Palette.Tile(16)),
            "SUPER", "6×6", c => Board(c, SuperBoard), "Bigger board. Bigger merges.", "Play, then choose Super");

        Save(dir, "ad_extreme", written, new Look(Palette.Plum, Palette.Wine, Palette.Tile(1024), Palette.Tile(512)),
            "EXTREME", "8×8", c => Board(c, ExtremeBoard()), "64 cells. Endless combos.", "Play, then choose Extreme");

        Save(dir, "ad_tutorial", written, new Look(Palette.Night, Palette.Forest, Palette.Tile(8192), Palette.Tile(16384)),
            "HOW TO", "PLAY", Lesson, "Swipe to slide. Match to merge.", "Find it under How to play");
    }

    static void Save(string dir, string name, List<string> written, Look look, string title, string subtitle,
                     Action<Canvas> illustration, string tagline, string whereToFind)
    {
        var c = new Canvas(W, H);
        Shape frame = Shape.RoundRect(0, 0, W, H, 0);
        c.Fill(frame, Paints.Vertical(0, look.Top, H, look.Bottom));

        // Soft glows behind the content, like the game's drifting background.
        Glow(c, 90, 140, 300, look.Glow, 0.22f);
        Glow(c, 660, 560, 340, look.Accent, 0.16f);
        Glow(c, 160, 900, 260, Palette.Tile(128), 0.14f);

        Fonts.Bold.DrawCentred(c, "MERGOLIN", 30, Cx, 62, Paints.Solid(Palette.PanelText), 0.7f, tracking: 8);

        int titleSize = Fonts.Bold.FitWidth(title, 150, W - 120);
        Fonts.Bold.DrawCentred(c, title, titleSize, Cx, 172, Paints.Solid(Palette.PanelText));
        int subSize = Fonts.Bold.FitWidth(subtitle, 112, W - 160);
        Fonts.Bold.DrawCentred(c, subtitle, subSize, Cx, 292, Paints.Vertical(240, look.Accent.Shade(0.25f), 345, look.Accent));

        illustration(c);

        Fonts.Regular.DrawCentred(c, tagline, Fonts.Regular.FitWidth(tagline, 36, W - 100), Cx, 790, Paints.Solid(Palette.PanelText), 0.85f);

        // Where the mode is found, as plain text in the accent colour: no pill, no shadow, nothing to press.
        Fonts.Regular.DrawCentred(c, whereToFind, Fonts.Regular.FitWidth(whereToFind, 32, W - 140), Cx, 872, Paints.Solid(look.Accent.Shade(0.35f)), 0.9f);

        string path = Path.Combine(dir, name + ".png");
        c.Save(path, look.Top);
        written.Add(path);
    }

    static void Glow(Canvas c, float x, float y, float r, Rgba colour, float opacity)
    {
        c.Cover(new RectF(x - r, y - r, x + r, y + r), (px, py) =>
        {
            float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y)) / r;
            float t = Math.Clamp(1f - d, 0f, 1f);
            return t * t;
        }, Paints.Solid(colour), opacity);
    }

    // A mini board: the frame, empty cells and tiles, centred under the title.
    const float BoardSize = 400, BoardTop = 350;

    static void Board(Canvas c, int[,] cells)
    {
        int n = cells.GetLength(0);
        float x0 = Cx - BoardSize / 2, y0 = BoardTop;
        float pad = BoardSize * 0.025f, pitch = (BoardSize - 2 * pad) / n, gap = pitch * 0.1f;
        Shape frame = Shape.RoundRect(x0, y0, x0 + BoardSize, y0 + BoardSize, BoardSize * 0.05f);
        c.Fill(frame.Translate(0, 10), Rgba.Black, 0.18f);
        c.Fill(frame, Rgba.White, 0.10f);
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                float tx = x0 + pad + col * pitch + gap / 2, ty = y0 + pad + row * pitch + gap / 2, size = pitch - gap;
                if (cells[row, col] == 0)
                    c.Fill(Shape.RoundRect(tx, ty, tx + size, ty + size, size * 0.14f), Rgba.White, 0.06f);
                else
                    Tiles.Draw(c, tx, ty, size, cells[row, col]);
            }
    }

    static readonly int[,] SuperBoard =
    {
        { 2, 4, 0, 8, 2, 0 },
        { 0, 16, 32, 4, 0, 2 },
        { 8, 64, 128, 256, 16, 4 },
        { 2, 32, 512, 1024, 64, 0 },
        { 0, 8, 256, 2048, 128, 8 },
        { 4, 0, 16, 64, 32, 2 },
    };

    /// <summary>A busy 8 x 8 board whose colours sweep across every level.</summary>
    static int[,] ExtremeBoard()
    {
        var b = new int[8, 8];
        for (int row = 0; row < 8; row++)
            for (int col = 0; col < 8; col++)
            {
                // Levels climb from the top-left corner to the bottom-right, with a little jitter.
                int jitter = (row * 5 + col * 3 + row * col) % 3 - 1;
                int level = Math.Clamp(1 + (row + col) * 13 / 14 + jitter, 1, 14);
                bool empty = (row * 7 + col * 3) % 5 == 0 && row + col < 13;
                b[row, col] = empty ? 0 : 1 << level;
            }
        return b;
    }

    /// <summary>Three merges in a row: 2 + 2, 4 + 4, and 1024 + 1024.</summary>
    static void Lesson(Canvas c)
    {
        float panelTop = BoardTop, panelBottom = BoardTop + BoardSize;
        Shape panel = Shape.RoundRect(Cx - 270, panelTop, Cx + 270, panelBottom, 24);
        c.Fill(panel.Translate(0, 10), Rgba.Black, 0.18f);
        c.Fill(panel, Rgba.White, 0.08f);

        (int A, int Result)[] steps = [(2, 4), (32, 64), (1024, 2048)];
        const float tile = 100, rowPitch = 126;
        float firstRow = panelTop + (BoardSize - (steps.Length - 1) * rowPitch - tile) / 2;
        for (int i = 0; i < steps.Length; i++)
        {
            float y = firstRow + i * rowPitch, mid = y + tile / 2;
            Tiles.Draw(c, Cx - 240, y, tile, steps[i].A);
            Plus(c, Cx - 110, mid);
            Tiles.Draw(c, Cx - 80, y, tile, steps[i].A);
            Arrow(c, Cx + 80, mid);
            Tiles.Draw(c, Cx + 140, y, tile, steps[i].Result);
        }
    }

    static void Plus(Canvas c, float x, float y)
    {
        const float r = 11, w = 4;
        c.Fill(Shape.Segment(x - r, y, x + r, y, w) | Shape.Segment(x, y - r, x, y + r, w), Palette.PanelText, 0.8f);
    }

    static void Arrow(Canvas c, float x, float y)
    {
        const float w = 4.5f;
        Shape arrow = Shape.Segment(x - 26, y, x + 24, y, w) |
                      Shape.Polyline(w, (x + 8, y - 16), (x + 25, y), (x + 8, y + 16));
        c.Fill(arrow, Palette.PanelText, 0.8f);
    }
}
