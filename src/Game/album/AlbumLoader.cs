using System.Runtime.CompilerServices;
using TapTrials.Services;

namespace TapTrials.Game.Album;

/// <summary>
/// Reads the album on a thread of its own: lists "MyGallery" newest first, decodes each photo and
/// scales it to a thumbnail there, and hands every picture to the main thread as it is ready. The
/// main thread only turns pixels into textures. A file that cannot be read or decoded is skipped
/// with one warning.
/// </summary>
public sealed class AlbumLoader
{
    public const string Folder = "MyGallery";
    static readonly ConditionalWeakTable<GameEngine, AlbumLoader> perEngine = new();

    readonly GameEngine engine;
    readonly ServiceThread worker;

    /// <summary>Thumbnail textures of an album closed, reused by the next opening (main thread only).</summary>
    public readonly Stack<Texture> spare = new();

    /// <summary>PNG bytes to RGBA; a seam for tests that watch which thread decodes.</summary>
    public Func<byte[], (byte[] rgba, int width, int height)> decode = png =>
    {
        var rgba = PngCodec.Decode(png, out int w, out int h);
        return (rgba, w, h);
    };

    AlbumLoader(GameEngine engine)
    {
        this.engine = engine;
        worker = new ServiceThread("album", engine.log.Error);
        engine.AddService(worker);
    }

    public static AlbumLoader Of(GameEngine engine) => perEngine.GetValue(engine, e => new AlbumLoader(e));

    public string folder => Path.Combine(engine.paths.PicturesDir, Folder);

    /// <summary>
    /// Lists and decodes the album. <paramref name="listed"/> gets the photos in order, then
    /// <paramref name="thumb"/> each readable one as a picture at most <paramref name="thumbWidth"/>
    /// wide, then <paramref name="done"/>; all on the main thread.
    /// </summary>
    public void Load(int thumbWidth, Action<AlbumPicture> thumb, Action<int> done)
    {
        var dir = folder;
        var indexPath = AlbumIndex.PathIn(engine.paths);
        worker.Post(() =>
        {
            var photos = List(dir, indexPath);
            int shown = 0;
            foreach (var p in photos)
            {
                var picture = Decode(p, thumbWidth);
                if (picture == null) continue;
                shown++;
                engine.RunOnMainThread(() => thumb(picture));
            }
            int count = shown;
            engine.RunOnMainThread(() => done(count));
        });
    }

    /// <summary>One photo whole, for the large view; null (after a warning) when it cannot be read.</summary>
    public void LoadFull(AlbumPhoto photo, Action<AlbumPicture> done) =>
        worker.Post(() =>
        {
            var picture = Decode(photo, 0);
            engine.RunOnMainThread(() => done(picture));
        });

    List<AlbumPhoto> List(string dir, string indexPath)
    {
        var photos = new List<AlbumPhoto>();
        if (!Directory.Exists(dir)) return photos;
        var index = AlbumIndex.Read(indexPath, engine.log.Warning);
        try
        {
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles("*.png"))
            {
                // A save under way (or one a crash cut short) is no photo yet.
                if (f.Name.StartsWith('.')) continue;
                photos.Add(new AlbumPhoto(f.FullName, f.LastWriteTimeUtc, index.TryGetValue(f.Name, out int level) ? level : -1));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.log.WarningOnce("album-folder", $"The album folder {dir} cannot be read ({e.Message}).");
        }
        // Newest first; of two saved in the same instant, the later name ("screenshot 3" after "screenshot 2").
        photos.Sort((a, b) =>
        {
            int c = b.savedUtc.CompareTo(a.savedUtc);
            return c != 0 ? c : CopyNumber(b.path).CompareTo(CopyNumber(a.path));
        });
        return photos;
    }

    static int CopyNumber(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        int space = stem.LastIndexOf(' ');
        return space >= 0 && int.TryParse(stem.AsSpan(space + 1), out int n) ? n : 1;
    }

    AlbumPicture Decode(AlbumPhoto p, int maxWidth)
    {
        try
        {
            var (rgba, w, h) = decode(File.ReadAllBytes(p.path));
            if (maxWidth > 0 && w > maxWidth)
            {
                int tw = maxWidth, th = Math.Max(1, (int)Math.Round(h * (double)maxWidth / w));
                rgba = Scale(rgba, w, h, tw, th);
                w = tw; h = th;
            }
            return new AlbumPicture(p, rgba, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            engine.log.WarningOnce("album-skip:" + p.path, $"Album: {Path.GetFileName(p.path)} is skipped, it cannot be read ({e.Message}).");
            return null;
        }
    }

    /// <summary>Area-averaged downscale of RGBA pixels: each target pixel is the mean of the source pixels under it.</summary>
    public static byte[] Scale(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        for (int y = 0; y < dh; y++)
        {
            int y0 = (int)((long)y * sh / dh), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                int x0 = (int)((long)x * sw / dw), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / dw));
                int r = 0, g = 0, b = 0, a = 0, n = (x1 - x0) * (y1 - y0);
                for (int yy = y0; yy < y1; yy++)
                {
                    int i = (yy * sw + x0) * 4;
                    for (int xx = x0; xx < x1; xx++, i += 4) { r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3]; }
                }
                int o = (y * dw + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return dst;
    }
}
