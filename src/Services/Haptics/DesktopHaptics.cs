using TapTrials.Engine;

namespace TapTrials.Services;

/// <summary>
/// Vibrates only on a mobile device; on the desktop a request does nothing but is still traced,
/// so tests and bug reports can see that the game asked for it.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    public int requests { get; private set; }

    public void Init() { }

    public void Vibrate(int milliseconds)
    {
        requests++;
        var e = GameEngine.Current;
        e?.trace.Emit("vibration", w =>
        {
            w.WriteNumber("milliseconds", milliseconds);
            w.WriteBoolean("felt", Application.isMobilePlatform);
        });
    }
}
