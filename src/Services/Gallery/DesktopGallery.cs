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

    /// <summary>What older builds named their temporary copies; one left by a crash is removed at the next save.</summary>
    internal const string TempPrefix = ".saving-";

    static string CopyToFreeName(string source, string dir, string fileName)
    {
        RemoveLeftovers(dir);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var ext = Path.GetExtension(fileName);
        // The whole photo is written under a temporary name first and only then given its own, so
        // a crash during the save never leaves an empty or cut-off picture in the album; a name
        // another instance takes meanwhile is passed over, never written over.
        using var src = File.OpenRead(source);
        return SafeFile.WriteNew(dir, Enumerable.Range(1, 9999).Select(n => n == 1 ? fileName : $"{stem} {n}{ext}"), dst => src.CopyTo(dst));
    }

    static void RemoveLeftovers(string dir)
    {
        // Only temps no live instance is writing: another game on this folder may be saving now.
        SafeFile.SweepStale(dir);
        foreach (var f in Directory.EnumerateFiles(dir, TempPrefix + "*"))
        {
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
