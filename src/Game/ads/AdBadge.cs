namespace TapTrials.Game.Ads;

/// <summary>The yellow mark that tells an ad from the game: as wide as laid out, or as its word needs in the language shown ("Anzeige").</summary>
static class AdBadge
{
    public static float Width(string word, float fontSize, float laidOut, float padding) =>
        MathF.Max(laidOut, GameEngine.Require().graphics.MeasureText(word, fontSize, true).X + 2 * padding);
}
