using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels;

/// <summary>
/// The lose panel's words under its title: chosen by how far off the try was, so the game reads
/// as knowing what happened (a near miss, a long way off, the clock).
/// </summary>
public static class ReadoutWords
{
    public const string Name = "LoseText";
    public const string Near = "So close. Give it another go.";
    public const string Far = "Way off this time. Try again.";
    public const string TimeUp = "Time's up! Act a bit sooner.";
    public const string TimeUpNear = "Time's up, and nearly there!";
    public const string TimeUpFar = "Time's up! Pick up the pace.";
    /// <summary>For a level that says nothing of its try.</summary>
    public const string Plain = "Not this time. Try again!";

    public static string For(Readout r) => r?.miss switch
    {
        Miss.Near => Strings.T("lose.near"),
        Miss.Far => Strings.T("lose.far"),
        Miss.TimeUp => Strings.T("lose.timeUp"),
        Miss.TimeUpNear => Strings.T("lose.timeUpNear"),
        Miss.TimeUpFar => Strings.T("lose.timeUpFar"),
        _ => Strings.T("lose.plain"),
    };
}
