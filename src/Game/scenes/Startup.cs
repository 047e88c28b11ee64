namespace TapTrials.Game.Scenes;

/// <summary>Creates the long-lived services; they move themselves out of the scene when they wake.</summary>
public static class Startup
{
    public static void EnsureServices(GameContext ctx)
    {
        if (ctx.servicesBuilt) return;
        ctx.servicesBuilt = true;
        var audio = new GameObject("AudioManager");
        audio.AddComponent<AudioManager>().sounds = SoundBank.Catalogue();
        var vib = new GameObject("VibrationManager");
        vib.AddComponent<VibrationManager>().haptics = ctx.haptics;
        new GameObject("AnalyticsTracker").AddComponent<AnalyticsTracker>().analytics = ctx.analytics;
    }
}
