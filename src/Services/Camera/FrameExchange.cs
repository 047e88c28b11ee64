namespace TapTrials.Services.Camera;

/// <summary>
/// Hands the newest picture from the camera's thread to the main thread: two buffers, one being
/// filled and one holding the newest complete picture, swapped when a picture is done. Nothing is
/// allocated per picture once the size is settled. One thread writes, any thread reads.
/// </summary>
internal sealed class FrameExchange
{
    readonly object gate = new();
    byte[] back = Array.Empty<byte>(), front = Array.Empty<byte>();
    int frontWidth, frontHeight;
    long frames;

    public long count => Interlocked.Read(ref frames);

    /// <summary>The buffer the next picture is written into (writer only).</summary>
    public byte[] BeginWrite(int width, int height)
    {
        int n = checked(width * height * 4);
        if (back.Length != n) back = new byte[n];
        return back;
    }

    /// <summary>The picture written into the buffer of <see cref="BeginWrite"/> is complete.</summary>
    public void Publish(int width, int height)
    {
        lock (gate)
        {
            (back, front) = (front, back);
            frontWidth = width; frontHeight = height;
            Interlocked.Increment(ref frames);
        }
    }

    public bool TryCopy(ref long seen, ref byte[] rgba, out int width, out int height, bool rowsBottomFirst)
    {
        // The writer only waits here for a swap, never for a conversion.
        lock (gate)
        {
            width = frontWidth; height = frontHeight;
            if (frames == 0 || frames == seen) return false;
            int n = width * height * 4;
            if (rgba == null || rgba.Length != n) rgba = new byte[n];
            if (!rowsBottomFirst) Buffer.BlockCopy(front, 0, rgba, 0, n);
            else
            {
                int row = width * 4;
                for (int y = 0, to = n - row; y < height; y++, to -= row) Buffer.BlockCopy(front, y * row, rgba, to, row);
            }
            seen = frames;
            return true;
        }
    }
}
