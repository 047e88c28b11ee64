namespace TapTrials.Game.Ads;

/// <summary>The native ad slots of the deployment, by the names the cards look them up with: the home screen's, then the lose panel's.</summary>
public static class NativeSlots
{
    public const string Home = "native-home", Lose = "native-lose";

    /// <summary>The name of the deployment's i-th native unit.</summary>
    public static string Name(int i) => i switch { 0 => Home, 1 => Lose, _ => "native-" + (i + 1) };
}
