namespace TapTrials.Game.Levels;

/// <summary>The countdown read-out every level shows: minutes and seconds, two digits each.</summary>
public static class LevelClock
{
    public static string Format(float secondsLeft)
    {
        int minutes = 0, seconds = 0;
        if (secondsLeft > 0)
        {
            minutes = (int)MathF.Floor(secondsLeft / 60f);
            seconds = (int)MathF.Floor(secondsLeft % 60f);
        }
        return string.Format("{0:00}:{1:00}", minutes, seconds);
    }

    /// <summary>True while a UI element (a button just pressed) holds the selection.</summary>
    public static bool PointerOverUI() => EventSystem.current?.currentSelectedGameObject != null;
}
