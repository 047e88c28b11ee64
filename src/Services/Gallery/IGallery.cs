namespace TapTrials.Services;

/// <summary>The device's photo gallery.</summary>
public interface IGallery
{
    /// <summary>
    /// Copies an image file into an album. <paramref name="done"/> gets whether it worked and the
    /// path it was saved at; it is called on the main thread, in a later frame.
    /// </summary>
    void SaveImage(string sourcePath, string album, string fileName, Action<bool, string> done);
}
