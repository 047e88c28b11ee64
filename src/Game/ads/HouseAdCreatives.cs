using System.Runtime.InteropServices;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Ui;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Ads;

/// <summary>
/// Makes the house ads: a poster of one of the game's own levels, with words from its roster
/// entry. Level pictures come in from the main thread (<see cref="AddPicture"/>); <see cref="Make"/>
/// runs on the ad network's thread and composes the picture in one pass over its pixels. Before
/// any picture has come in, a poster shows a big coloured shape instead of a level.
/// </summary>
public sealed class HouseAdCreatives : IAdCreativeSource
{
    /// <summary>Pixels of the full-screen poster (9:16) and of the banner's picture (16:9).</summary>
    public const int PosterWidth = 540, PosterHeight = 960;
    public const int BannerWidth = 240, BannerHeight = 135;

    sealed class Picture
    {
        public int level, width, height;
        public byte[] rgba;
        // How much of the level's pieces each row holds; made on the first ad that needs it.
        int[] detail;

        public int[] Detail() => detail ??= RowDetail(rgba, width, height);
    }

    // Where the level sits on the poster: a 180 × 320 picture at 2.5×, in a white frame.
    const float FrameX = 45, FrameY = 70, FrameW = 450, FrameH = 800, FrameBorder = 14, FrameRadius = 22;
    const float ShadowDrop = 14, ShadowSoftness = 22, ShadowAlpha = 0.3f;

    static readonly (Color top, Color bottom)[] Gradients =
    {
        (Palette.Yellow, Palette.Red), (Palette.Cream, Palette.Yellow), (Palette.Yellow, Palette.Green), (Palette.Cream, Palette.Red),
    };
    static readonly Color[] Shapes = { Palette.Red, Palette.Green, Palette.Blue, Palette.Yellow };

    readonly object gate = new();
    readonly List<Picture> pictures = new();
    readonly string[] hints;

    /// <summary>Ads for the game's roster.</summary>
    public HouseAdCreatives() : this(PlayOrder.Roster) { }

    /// <summary>Ads for these levels; their hints are read now, so the network's thread never touches the roster.</summary>
    public HouseAdCreatives(IReadOnlyList<LevelEntry> levels)
    {
        hints = (levels ?? throw new ArgumentNullException(nameof(levels))).Select(l => l?.shownHint ?? "").ToArray();
    }

    /// <summary>How many level pictures have come in.</summary>
    public int pictureCount { get { lock (gate) return pictures.Count; } }

    /// <summary>The levels that have a picture, in the order they came in.</summary>
    public int[] pictureLevels { get { lock (gate) return pictures.Select(p => p.level).ToArray(); } }

    /// <summary>
    /// Hands over the pixels of a level's picture (RGBA, rows top to bottom; alpha is ignored). The
    /// pixels are copied, so the caller may reuse its buffer. A second picture of a level replaces the first.
    /// </summary>
    public void AddPicture(int level, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        var picture = new Picture { level = level, width = width, height = height, rgba = (byte[])rgba.Clone() };
        lock (gate)
        {
            int i = pictures.FindIndex(p => p.level == level);
            if (i >= 0) pictures[i] = picture;
            else pictures.Add(picture);
        }
    }

    /// <summary>A creative of the format: thread-safe, never fails for want of pictures.</summary>
    public AdCreative Make(AdFormat format, Random random)
    {
        random ??= Random.Shared;
        Picture picture = null;
        lock (gate) if (pictures.Count > 0) picture = pictures[random.Next(pictures.Count)];
        int level = picture?.level ?? (hints.Length > 0 ? random.Next(hints.Length) : -1);
        var (top, bottom) = Gradients[random.Next(Gradients.Length)];
        var shape = Shapes[random.Next(Shapes.Length)];
        bool banner = format == AdFormat.Banner;
        var creative = new AdCreative
        {
            level = level,
            headline = Headline(banner, level),
            callToAction = banner ? Strings.T("ad.tryIt") : Strings.T("ad.playNow"),
        };
        if (banner)
        {
            creative.width = BannerWidth; creative.height = BannerHeight;
            creative.rgba = Compose(BannerWidth, BannerHeight, new Box(0, 0, BannerWidth, BannerHeight, 0), 0, false, picture, top, bottom, shape);
        }
        else
        {
            creative.width = PosterWidth; creative.height = PosterHeight;
            creative.rgba = Compose(PosterWidth, PosterHeight, new Box(FrameX, FrameY, FrameW, FrameH, FrameRadius), FrameBorder, true, picture, top, bottom, shape);
        }
        return creative;
    }

    string Headline(bool banner, int level)
    {
        string hint = level >= 0 && level < hints.Length ? hints[level] : "";
        if (banner) return level >= 0 ? Strings.F("ad.beatLevel", level + 1) : Strings.T("ad.bannerAny");
        if (hint.Length > 0) return Strings.F("ad.levelHeadline", level + 1, hint);
        return level >= 0 ? Strings.F("ad.beatLevel", level + 1) : Strings.T("ad.posterAny");
    }

    /// <summary>A rounded rectangle, by its centre and half sizes, in pixels.</summary>
    readonly struct Box
    {
        public readonly float cx, cy, hw, hh, radius;
        public Box(float x, float y, float w, float h, float radius) { cx = x + w * 0.5f; cy = y + h * 0.5f; hw = w * 0.5f; hh = h * 0.5f; this.radius = radius; }
        public Box Grow(float by) => new(cx - hw - by, cy - hh - by, (hw + by) * 2, (hh + by) * 2, radius + by);

        /// <summary>Signed distance from the edge: negative inside.</summary>
        public float Distance(float x, float y)
        {
            float ax = MathF.Abs(x - cx) - hw + radius, ay = MathF.Abs(y - cy) - hh + radius;
            float ox = MathF.Max(ax, 0), oy = MathF.Max(ay, 0);
            float outside = ox > 0 && oy > 0 ? MathF.Sqrt(ox * ox + oy * oy) : ox + oy;
            return outside + MathF.Min(MathF.Max(ax, ay), 0) - radius;
        }

        /// <summary>
        /// The pixel columns of row <paramref name="py"/> whose centres lie at a distance of at most
        /// -<paramref name="inset"/> (the box shrunk by the inset, or grown by a negative one); empty when first &gt; last.
        /// </summary>
        public void Columns(float py, float inset, out int first, out int last)
        {
            first = 0; last = -1;
            float w = hw - inset, h = hh - inset, r = MathF.Max(radius - inset, 0);
            float dy = MathF.Abs(py - cy);
            if (w <= 0 || dy > h) return;
            float k = dy - (h - r);
            float half = k <= 0 ? w : w - r + MathF.Sqrt(MathF.Max(r * r - k * k, 0));
            first = (int)MathF.Ceiling(cx - half - 0.5f);
            last = (int)MathF.Floor(cx + half - 0.5f);
        }
    }

    static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>
    /// One pass over the pixels: a vertical gradient; with a border, a soft shadow and a white frame
    /// round the box; inside the box the level picture, scaled to cover it with bilinear filtering,
    /// or (without a picture) a big outlined disc on cream (poster) or on the gradient (banner).
    /// Each row is cut into spans first, so edge distances are worked out only where an edge is near
    /// and the inside of the box is a plain run of filtered pixels.
    /// </summary>
    static byte[] Compose(int w, int h, Box inner, float border, bool creamCard, Picture picture, Color top, Color bottom, Color shape)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel read and written as one number: RGBA in memory is R lowest on the
        // little-endian machines the game runs on.
        var dst = MemoryMarshal.Cast<byte, uint>(px.AsSpan());
        var outer = inner.Grow(border);
        var shadow = new Box(outer.cx - outer.hw, outer.cy - outer.hh + ShadowDrop, outer.hw * 2, outer.hh * 2, outer.radius);
        var ink = Palette.Ink;
        uint card = Pack(Palette.Cream.r, Palette.Cream.g, Palette.Cream.b);
        float discX = inner.cx, discY = inner.cy, discR = MathF.Min(inner.hw, inner.hh) * 0.62f, ring = MathF.Max(3, discR * 0.07f);

        ReadOnlySpan<uint> src = default;
        int pw = 0, ph = 0;
        float scale = 1, offY = 0;
        int[] x0 = null, x1 = null, fx = null;
        // Source rows filtered across once, kept while the rows below use them (each serves 2–3 rows at 2.5×).
        uint[] above = null, below = null;
        int aboveRow = -1, belowRow = -1;
        int c0 = Math.Max(0, (int)(inner.cx - inner.hw) - 1), c1 = Math.Min(w - 1, (int)(inner.cx + inner.hw) + 1);
        if (picture != null)
        {
            src = MemoryMarshal.Cast<byte, uint>(picture.rgba.AsSpan());
            pw = picture.width; ph = picture.height;
            scale = MathF.Max(inner.hw * 2 / pw, inner.hh * 2 / ph);
            float offX = inner.cx - pw * scale * 0.5f;
            // A box wider than the level shows a band of it: the band where its pieces are, not
            // its middle, which in many levels is open sky.
            float rows = inner.hh * 2 / scale;
            offY = inner.cy - (BandTop(picture.Detail(), rows) + rows * 0.5f) * scale;
            x0 = new int[w]; x1 = new int[w]; fx = new int[w];
            for (int x = 0; x < w; x++)
            {
                float sx = Math.Clamp((x + 0.5f - offX) / scale - 0.5f, 0, pw - 1);
                int i = Math.Min((int)sx, pw - 1);
                x0[x] = i; x1[x] = Math.Min(i + 1, pw - 1); fx[x] = (int)((sx - i) * 256);
            }
            above = new uint[w]; below = new uint[w];
        }

        for (int y = 0; y < h; y++)
        {
            float py = y + 0.5f;
            float t = h > 1 ? y / (h - 1f) : 0;
            float gr = top.r + (bottom.r - top.r) * t, gg = top.g + (bottom.g - top.g) * t, gb = top.b + (bottom.b - top.b) * t;
            uint ground = Pack((byte)(gr + 0.5f), (byte)(gg + 0.5f), (byte)(gb + 0.5f));
            var row = dst.Slice(y * w, w);
            row.Fill(ground);

            int fy = 0;
            if (picture != null)
            {
                float sy = Math.Clamp((py - offY) / scale - 0.5f, 0, ph - 1);
                int j = Math.Min((int)sy, ph - 1), j1 = Math.Min(j + 1, ph - 1);
                fy = (int)((sy - j) * 256);
                if (aboveRow != j)
                {
                    if (belowRow == j) { (above, below) = (below, above); (aboveRow, belowRow) = (belowRow, aboveRow); }
                    else { Across(src.Slice(j * pw, pw), above, x0, x1, fx, c0, c1); aboveRow = j; }
                }
                if (belowRow != j1) { Across(src.Slice(j1 * pw, pw), below, x0, x1, fx, c0, c1); belowRow = j1; }
            }
            bool discRow = picture == null && MathF.Abs(py - discY) <= discR + 1;
            uint inside = creamCard ? card : ground;

            // Columns wholly inside the box, touched by the frame at all, and under the shadow.
            inner.Columns(py, 0.5f, out int in0, out int in1);
            outer.Columns(py, -0.5f, out int on0, out int on1);
            int sh0 = 0, sh1 = -1;
            if (border > 0) shadow.Columns(py, -ShadowSoftness, out sh0, out sh1);
            in0 = Math.Max(in0, 0); in1 = Math.Min(in1, w - 1);
            on0 = Math.Max(on0, 0); on1 = Math.Min(on1, w - 1);
            sh0 = Math.Max(sh0, 0); sh1 = Math.Min(sh1, w - 1);

            for (int x = sh0; x <= sh1; x++)
            {
                if (x >= on0 && x <= on1) { x = on1; continue; }
                row[x] = Shadowed(shadow, x + 0.5f, py, ink, gr, gg, gb);
            }
            for (int x = on0; x <= on1; x++)
            {
                if (x >= in0 && x <= in1) { x = in1; continue; }
                float pxf = x + 0.5f;
                float r = gr, g = gg, b = gb;
                float dOuter = outer.Distance(pxf, py);
                if (border > 0)
                {
                    if (dOuter > -0.5f)
                    {
                        uint sc = Shadowed(shadow, pxf, py, ink, gr, gg, gb);
                        r = (byte)sc; g = (byte)(sc >> 8); b = (byte)(sc >> 16);
                    }
                    float c = Coverage(dOuter);
                    r += (255 - r) * c; g += (255 - g) * c; b += (255 - b) * c;
                }
                float dInner = border > 0 ? inner.Distance(pxf, py) : dOuter;
                if (dInner < 0.5f)
                {
                    uint fill = picture != null ? Lerp(above[x], below[x], fy) | 0xFF000000u
                        : discRow ? Disc(pxf - discX, py - discY, discR, ring, inside, ink, shape) : inside;
                    float ci = Coverage(dInner);
                    r += ((byte)fill - r) * ci; g += ((byte)(fill >> 8) - g) * ci; b += ((byte)(fill >> 16) - b) * ci;
                }
                row[x] = Pack((byte)(r + 0.5f), (byte)(g + 0.5f), (byte)(b + 0.5f));
            }
            if (in0 > in1) continue;
            if (picture != null)
            {
                // The level picture's own alpha is not to be trusted (a GPU target blends it too): posters are opaque.
                for (int x = in0; x <= in1; x++) row[x] = Lerp(above[x], below[x], fy) | 0xFF000000u;
                continue;
            }
            row.Slice(in0, in1 - in0 + 1).Fill(inside);
            if (!discRow) continue;
            int d0 = Math.Max(in0, (int)(discX - discR - 1)), d1 = Math.Min(in1, (int)(discX + discR + 1));
            for (int x = d0; x <= d1; x++) row[x] = Disc(x + 0.5f - discX, py - discY, discR, ring, inside, ink, shape);
        }
        return px;
    }

    /// <summary>
    /// Per row, the pixels that stand out from the row's own commonest colour, and more for those
    /// in the outlines' ink: a piece stands out from the sky, the wall or the ground it is drawn
    /// on, while a row of plain ground does not.
    /// </summary>
    internal static int[] RowDetail(byte[] rgba, int w, int h)
    {
        var detail = new int[h];
        var counts = new int[4096];
        var src = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        for (int y = 0; y < h; y++)
        {
            var row = src.Slice(y * w, w);
            int best = 0;
            uint reference = 0;
            foreach (uint c in row)
            {
                int key = (int)((c >> 4 & 0xF) | (c >> 8 & 0xF0) | (c >> 12 & 0xF00));
                if (++counts[key] > best) { best = counts[key]; reference = c; }
            }
            int n = 0;
            foreach (uint c in row)
            {
                int key = (int)((c >> 4 & 0xF) | (c >> 8 & 0xF0) | (c >> 12 & 0xF00));
                counts[key] = 0;
                int d = Math.Abs((int)(c & 0xFF) - (int)(reference & 0xFF)) + Math.Abs((int)(c >> 8 & 0xFF) - (int)(reference >> 8 & 0xFF))
                    + Math.Abs((int)(c >> 16 & 0xFF) - (int)(reference >> 16 & 0xFF));
                if (d <= 36) continue;
                n++;
                // The game's ink outlines its pieces, not its grounds, walls and cloths: a row
                // through pieces counts for more than one through a patterned cloth.
                int ink = Math.Abs((int)(c & 0xFF) - Palette.Ink.r) + Math.Abs((int)(c >> 8 & 0xFF) - Palette.Ink.g) + Math.Abs((int)(c >> 16 & 0xFF) - Palette.Ink.b);
                if (ink < 48) n += InkWeight;
            }
            detail[y] = n;
        }
        return detail;
    }

    /// <summary>
    /// The first row of the band of <paramref name="rows"/> rows holding the most detail; of equals,
    /// the one with its detail nearest its own middle (a piece framed, not cut by the edge), then
    /// the one nearest the picture's middle.
    /// </summary>
    internal static float BandTop(int[] detail, float rows)
    {
        int h = detail.Length, n = Math.Clamp((int)MathF.Ceiling(rows), 1, h);
        if (n >= h) return (h - rows) * 0.5f;
        long sum = 0, moment = 0;
        for (int y = 0; y < n; y++) { sum += detail[y]; moment += (long)y * detail[y]; }
        // How far the band's detail sits from the band's middle.
        float Off(int top, long s, long m) => s == 0 ? 0 : MathF.Abs((float)m / s + 0.5f - (top + n * 0.5f));
        long best = sum;
        int bestTop = 0;
        float bestOff = Off(0, sum, moment);
        float middle = (h - n) * 0.5f;
        for (int y = 1; y + n <= h; y++)
        {
            sum += detail[y + n - 1] - detail[y - 1];
            moment += (long)(y + n - 1) * detail[y + n - 1] - (long)(y - 1) * detail[y - 1];
            float off = Off(y, sum, moment);
            bool better = sum > best
                || sum == best && (off < bestOff - 1e-3f || MathF.Abs(off - bestOff) <= 1e-3f && MathF.Abs(y - middle) < MathF.Abs(bestTop - middle));
            if (better) { best = sum; bestTop = y; bestOff = off; }
        }
        // Nothing stands out anywhere: the middle, as a plain cover would show.
        if (best == 0) return (h - rows) * 0.5f;
        return Math.Clamp(bestTop + (n - rows) * 0.5f, 0, h - rows);
    }

    const int InkWeight = 4;

    static uint Pack(byte r, byte g, byte b) => r | (uint)g << 8 | (uint)b << 16 | 0xFF000000u;

    /// <summary>Two channels at a time: red and blue, then green and alpha, weighted in 256ths.</summary>
    static uint Lerp(uint a, uint b, int w)
    {
        uint wa = (uint)(256 - w), wb = (uint)w;
        uint rb = (((a & 0xFF00FFu) * wa + (b & 0xFF00FFu) * wb) >> 8) & 0xFF00FFu;
        uint ga = (((a >> 8) & 0xFF00FFu) * wa + ((b >> 8) & 0xFF00FFu) * wb) & 0xFF00FF00u;
        return rb | ga;
    }

    static void Across(ReadOnlySpan<uint> source, uint[] into, int[] x0, int[] x1, int[] fx, int from, int to)
    {
        for (int x = from; x <= to; x++) into[x] = Lerp(source[x0[x]], source[x1[x]], fx[x]);
    }

    /// <summary>A disc of the shape's colour with an ink ring, over the card.</summary>
    static uint Disc(float dx, float dy, float radius, float ring, uint card, Color ink, Color shape)
    {
        float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
        if (d >= 0.5f) return card;
        float r = (byte)card, g = (byte)(card >> 8), b = (byte)(card >> 16);
        float c = Coverage(d);
        r += (ink.r - r) * c; g += (ink.g - g) * c; b += (ink.b - b) * c;
        c = Coverage(d + ring);
        r += (shape.r - r) * c; g += (shape.g - g) * c; b += (shape.b - b) * c;
        return Pack((byte)(r + 0.5f), (byte)(g + 0.5f), (byte)(b + 0.5f));
    }

    static uint Shadowed(in Box shadow, float x, float y, Color ink, float r, float g, float b)
    {
        float ds = shadow.Distance(x, y);
        if (ds < ShadowSoftness)
        {
            float k = 1 - Math.Clamp(ds / ShadowSoftness, 0, 1);
            k = ShadowAlpha * k * k;
            r += (ink.r - r) * k; g += (ink.g - g) * k; b += (ink.b - b) * k;
        }
        return Pack((byte)(r + 0.5f), (byte)(g + 0.5f), (byte)(b + 0.5f));
    }
}
