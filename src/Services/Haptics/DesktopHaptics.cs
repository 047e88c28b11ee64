using TapTrials.Engine;

namespace TapTrials.Services;

/// <summary>
/// Vibrates on a mobile device, and on the desktop rumbles a gamepad if one is plugged in;
/// either way a request is traced, so tests and bug reports can see that the game asked for it.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    public int requests { get; private set; }

    public void Init() { }

    public void Vibrate(int milliseconds)
    {
        requests++;
        var e = GameEngine.Current;
        // A gamepad that is plugged in rumbles for as long as the phone would vibrate.
        bool felt = Application.isMobilePlatform || (e?.input.Rumble(milliseconds) ?? false);
        e?.trace.Emit("vibration", w =>
        {
            w.WriteNumber("milliseconds", milliseconds);
            w.WriteBoolean("felt", felt);
        });
    }
}
