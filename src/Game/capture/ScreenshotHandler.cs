using TapTrials.Game.Core;
using TapTrials.Game.Levels;
using TapTrials.Services;

namespace TapTrials.Game.Capture;

/// <summary>
/// Photographs the play field for the win panel: the screenshot camera's view (not the UI) at the
/// end of the frame, saved as "screenshot.png" in the cache folder and shown in <see cref="picture"/>.
/// Reading the pixels happens on the main thread; encoding and writing the file happen on a worker,
/// so a capture never stalls the game. A capture asked for while one is under way is dropped.
/// </summary>
public sealed class ScreenshotHandler : Singleton<ScreenshotHandler>
{
    bool isProcessing;
    string filePath = "";
    public Camera screenshotCamera;
    public Image picture;
    /// <summary>The gallery plug-in, set with the scene.</summary>
    public IGallery gallery;

    public const string FileName = "screenshot.png";

    /// <summary>Told how a gallery save went (success, path), after the log line; the win panel shows it.
    /// A path of null: there was no photo to save, because it could not be kept.</summary>
    public Action<bool, string> saved;

    /// <summary>Shown in place of the photo when it could not be kept (no usable cache folder).</summary>
    public GameObject notKeptNote;
    bool notKept, saveWanted;

    // Kept between captures: making a target costs a frame's budget on a software renderer.
    RenderTarget target;
    // The photo's texture: this handler's, gone with it.
    Texture photo;

    public bool processing => isProcessing;

    // About a quarter of a 540 × 960 picture a frame.
    const int BandPixels = 540 * 240;

    protected override void Start() => EnsureTarget(Screen.width, Screen.height);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (target != null) GameEngine.Require().graphics.DestroyRenderTarget(target);
        target = null;
        photo?.Dispose();
        photo = null;
    }

    RenderTarget EnsureTarget(int w, int h)
    {
        var g = GameEngine.Require().graphics;
        if (target != null && target.width == w && target.height == h) return target;
        if (target != null) g.DestroyRenderTarget(target);
        return target = g.CreateRenderTarget(w, h);
    }
    public string lastFilePath => filePath;

    public void CaptureScreenshot()
    {
        // A replay keeps the attempt's photo.
        if (isProcessing || PlaySession.Current.replaying) return;
        StartRoutine(TakeScreenshotAndSave());
    }

    IEnumerator<Wait> TakeScreenshotAndSave()
    {
        isProcessing = true;
        // A photo that cannot be kept must not leave the last win's in its place.
        filePath = "";
        try
        {
            var g = GameEngine.Require().graphics;
            var rt = EnsureTarget(Screen.width, Screen.height);
            // In the window the frame drawn now is copied as it goes on the screen, before its UI:
            // the same picture, without drawing the world a second time.
            // A step that is not drawn (a slow window runs several a frame) draws its own: the
            // picture is of the moment asked for, whatever the next step changes.
            screenshotCamera.CopyFrameInto(rt);
            yield return Wait.EndOfFrame;
            if (screenshotCamera.copiedInto != rt)
            {
                screenshotCamera.CancelCopy();
                rt = EnsureTarget(Screen.width, Screen.height);
                screenshotCamera.targetTexture = rt;
                // Draw now, read at the end of the next frame: the picture is this frame's, and the
                // cost is spread over two frames.
                try { screenshotCamera.Render(); }
                finally { screenshotCamera.targetTexture = null; }
            }
            // The GPU may allow less than a huge window: the photo is then smaller.
            int w = rt.width, h = rt.height;
            yield return Wait.EndOfFrame;
            byte[] rgba;
            if (g.isHeadless) rgba = g.ReadPixels(rt);
            else
            {
                // In the window the picture is read back a band of rows a frame, starting a frame
                // after the one that drew it, so no frame pays for the whole read.
                rgba = FreeBuffer(w * h * 4);
                int band = Math.Max(1, BandPixels / w);
                for (int top = 0; top < h; top += band)
                {
                    yield return Wait.EndOfFrame;
                    g.ReadPixelRows(rt, top, Math.Min(band, h - top), rgba);
                }
            }
            if (!AppPaths.TryEnsure(Application.temporaryCachePath, out var problem))
            {
                NotKept($"the cache folder {Application.temporaryCachePath} cannot be made ({problem})");
                yield break;
            }
            var path = Path.Combine(Application.temporaryCachePath, FileName);
            var rgb = rgbBuffer?.Length == w * h * 3 ? rgbBuffer : rgbBuffer = new byte[w * h * 3];
            var job = Task.Run(() => EncodeAndWrite(rgba, rgb, w, h, path));
            // Headless frames outrun the clock; finishing here keeps runs repeatable.
            if (g.isHeadless) ((IAsyncResult)job).AsyncWaitHandle.WaitOne();
            yield return Wait.Until(() => job.IsCompleted);
            if (job.IsFaulted)
            {
                var ex = job.Exception?.GetBaseException();
                if (ex is IOException or UnauthorizedAccessException) NotKept($"{path} cannot be written ({ex.Message})");
                else Debug.LogError("Screenshot failed: " + ex?.Message);
                yield break;
            }
            filePath = path;
            lastPng = job.Result.png;
            ShowNotKept(false);
            Debug.Log("Screenshot saved to: " + filePath);
            GameEngine.Require().trace.Emit("capture", x => { x.WriteString("path", path); x.WriteNumber("width", w); x.WriteNumber("height", h); });
            SetPicture(job.Result.pixels, job.Result.width, job.Result.height);
        }
        finally
        {
            isProcessing = false;
            // Not when the routine was cut short (the scene left): there is nothing to say it to.
            if (saveWanted && (notKept || !string.IsNullOrEmpty(filePath))) SaveScreenshotToGallery();
            saveWanted = false;
        }
    }

    // A machine's lasting fault, not a bug: one line a run, and the player is told on the panel.
    void NotKept(string why)
    {
        GameEngine.Require().log.WarningOnce("screenshot-not-kept", $"The win photo cannot be kept: {why}.");
        ShowNotKept(true);
    }

    void ShowNotKept(bool on)
    {
        notKept = on;
        if (on && picture != null) picture.texture = null;
        notKeptNote?.SetActive(on);
    }

    readonly record struct Decoded(byte[] pixels, int width, int height, byte[] png);

    // The last capture's file as written: another instance on the same cache folder writes the same
    // file name, and this game's gallery save must still keep this game's photo.
    byte[] lastPng;

    // The pictures' pixels, kept from one win to the next: a new one each win went to the
    // large-object heap and brought on a full collection in the frames around the photo. Two for
    // the picture read back, since the photo on the panel holds one; one for the encoder's copy
    // (one capture at a time).
    readonly byte[][] buffers = new byte[2][];
    byte[] rgbBuffer;

    byte[] FreeBuffer(int size)
    {
        for (int i = 0; ; i++)
        {
            if (buffers[i] != null && ReferenceEquals(buffers[i], photo?.pixels)) continue;
            if (buffers[i]?.Length != size) buffers[i] = new byte[size];
            return buffers[i];
        }
    }

    static Decoded EncodeAndWrite(byte[] rgba, byte[] rgb, int w, int h, string path)
    {
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgb[i] = rgba[j]; rgb[i + 1] = rgba[j + 1]; rgb[i + 2] = rgba[j + 2];
            rgba[j + 3] = 255; // the file keeps no alpha: the picture shows what it holds
        }
        var png = PngCodec.Encode(rgb, w, h, 3);
        // Write beside the target and rename, so a reader never sees half a picture.
        var dir = Path.GetDirectoryName(path)!;
        using (SafeFile.Lock(dir))
        {
            SafeFile.SweepStale(dir, FileName);
            SafeFile.SweepLegacy(path);
            SafeFile.Write(path, png);
        }
        // PNG is lossless, so reading the file back would only give these pixels again, slower.
        return new Decoded(rgba, w, h, png);
    }

    /// <summary>Loads the last capture's file into <see cref="picture"/>.</summary>
    public void ApplyScreenshotToImage()
    {
        var bytes = File.ReadAllBytes(filePath);
        var pixels = PngCodec.Decode(bytes, out var w, out var h);
        SetPicture(pixels, w, h);
    }

    void SetPicture(byte[] pixels, int w, int h)
    {
        if (picture == null) return;
        if (photo == null) photo = new Texture(w, h, pixels);
        else photo.SetPixels(w, h, pixels);
        picture.texture = photo;
    }

    /// <summary>Copies the last capture into the gallery album "MyGallery".</summary>
    public void SaveScreenshotToGallery()
    {
        // Pressed while the photo is still being written: save it once it is there.
        if (isProcessing) { saveWanted = true; return; }
        if (notKept)
        {
            Debug.Log("Save result: False: the photo could not be kept");
            saved?.Invoke(false, null);
            return;
        }
        if (string.IsNullOrEmpty(filePath))
        {
            Debug.LogError("No screenshot file found. Capture a screenshot first.");
            return;
        }
        using (SafeFile.Lock(Path.GetDirectoryName(filePath)!))
        {
            RestoreOurs();
            gallery.SaveImage(filePath, "MyGallery", FileName, (success, path) =>
            {
                Debug.Log(string.Format("Save result: {0} at path: {1}", success ? "True" : "False", path));
                saved?.Invoke(success, path);
            });
        }
    }

    /// <summary>Puts this game's last capture back in its file if another instance has written over it since.</summary>
    void RestoreOurs()
    {
        if (lastPng == null) return;
        try
        {
            var onDisk = SafeFile.ReadOrNull(filePath);
            if (onDisk == null || !onDisk.AsSpan().SequenceEqual(lastPng)) SafeFile.Write(filePath, lastPng);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
