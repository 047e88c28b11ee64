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

    /// <summary>Temporary copies are named so; one left by a crash is removed at the next save.</summary>
    internal const string TempPrefix = ".saving-";

    static string CopyToFreeName(string source, string dir, string fileName)
    {
        RemoveLeftovers(dir);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var ext = Path.GetExtension(fileName);
        // The whole photo is written under a temporary name first and only then given its own, so
        // a crash during the save never leaves an empty or cut-off picture in the album.
        var temp = Path.Combine(dir, TempPrefix + Guid.NewGuid().ToString("N") + ext);
        try
        {
            using (var src = File.OpenRead(source))
            using (var dst = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                src.CopyTo(dst);
                dst.Flush(flushToDisk: true);
            }
            for (int n = 1; n < 10000; n++)
            {
                var target = Path.Combine(dir, n == 1 ? fileName : $"{stem} {n}{ext}");
                if (File.Exists(target)) continue;
                // Without overwrite the move fails if another process took the name meanwhile.
                try { File.Move(temp, target, overwrite: false); return target; }
                catch (IOException) when (File.Exists(target)) { }
            }
            throw new IOException($"No free file name left in {dir}.");
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void RemoveLeftovers(string dir)
    {
        foreach (var f in Directory.EnumerateFiles(dir, TempPrefix + "*"))
        {
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
