using TapTrials.Engine;

namespace TapTrials.Services;

/// <summary>
/// The user's pictures folder as the gallery: an album is a sub-folder. A name already taken is
/// never overwritten; the copy gets the next free name ("photo 2.png", "photo 3.png"…), so an
/// earlier saved photo is never lost.
/// </summary>
public sealed class DesktopGallery : IGallery
{
    readonly string picturesDir;
    readonly GameEngine engine;

    public DesktopGallery(GameEngine engine, string picturesDir)
    {
        this.engine = engine;
        this.picturesDir = picturesDir;
    }

    public void SaveImage(string sourcePath, string album, string fileName, Action<bool, string> done)
    {
        string result;
        bool ok;
        try
        {
            if (!IsPlainName(album) || !IsPlainName(fileName)) throw new ArgumentException("Album and file names must be plain names.");
            var dir = Path.Combine(picturesDir, album);
            Directory.CreateDirectory(dir);
            result = CopyToFreeName(sourcePath, dir, fileName);
            ok = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            result = sourcePath;
            ok = false;
            engine.log.Warning($"Gallery save failed: {ex.Message}");
        }
        engine.RunOnMainThread(() => done?.Invoke(ok, result));
    }

    static bool IsPlainName(string s) =>
        !string.IsNullOrWhiteSpace(s) && s == Path.GetFileName(s) && s != "." && s != "..";

    static string CopyToFreeName(string source, string dir, string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var ext = Path.GetExtension(fileName);
        for (int n = 1; n < 10000; n++)
        {
            var target = Path.Combine(dir, n == 1 ? fileName : $"{stem} {n}{ext}");
            try
            {
                // CreateNew fails if the name is taken, even if another process just took it.
                using var src = File.OpenRead(source);
                using var dst = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                src.CopyTo(dst);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
        }
        throw new IOException($"No free file name left in {dir}.");
    }
}
