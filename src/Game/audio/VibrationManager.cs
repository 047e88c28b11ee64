using TapTrials.Game.Core;
using TapTrials.Services;

namespace TapTrials.Game.Audio;

/// <summary>One short vibration when haptics are on; keeps the stored haptics switch.</summary>
public sealed class VibrationManager : Component
{
    public static VibrationManager Instance;
    public bool isHapticEnabled = true;
    /// <summary>The haptics plug-in, set with the scene.</summary>
    public IHaptics haptics;

    protected override void Awake()
    {
        if (!LongLived.Claim(ref Instance, this)) return;
        haptics?.Init();
        isHapticEnabled = Prefs.GetInt("HapticEnabled", 1) == 1;
    }

    protected override void OnDestroy() => LongLived.Release(ref Instance, this);

    public void VibrationCall()
    {
        if (!isHapticEnabled) return;
        haptics?.Vibrate(50);
    }

    public void ToggleHaptic(bool enable)
    {
        isHapticEnabled = enable;
        Prefs.SetInt("HapticEnabled", enable ? 1 : 0);
    }
}
