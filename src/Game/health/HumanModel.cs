namespace TapTrials.Game.Health;

/// <summary>
/// A simulated player's hands and habits, drawn once per player from the crowd's spread.
///
/// Reaction times (to a panel, an ad's close button, anything the player waits to see) are
/// ex-Gaussian: a normal part plus an exponential tail, the shape that fits human response-time
/// distributions (Ratcliff, "Group reaction time distributions and an analysis of distribution
/// statistics", Psychological Bulletin, 1979; Luce, "Response Times", 1986). The simple visual
/// reaction here has mu about 230 ms, sigma 30 ms and tau 90 ms (a mean near 320 ms), a quicker
/// or slower player shifting mu.
///
/// An input timed against something moving (stop the knight on the centre) is not a reaction but
/// an anticipation: the player aims at the moment and misses it by a normal error with a small
/// bias of their own. The spread runs from about 15 ms for the best to 150 ms for the worst (45 ms
/// for the median player): our assumption, of the size timing studies of anticipating a moving
/// target report. One input in thirty is a lapse, late by a whole reaction time.
///
/// Taps as fast as one can (the races) are paced by the player's tapping rate, about 5.5 taps a
/// second for the median player (3 to 8 across the crowd), each gap varying by 12 %.
/// </summary>
public sealed class HumanModel
{
    public readonly double skill, timingSd, timingBias, tapRate, reactMu, reactSigma = 0.03, reactTau = 0.09;
    public readonly double decideMu = 0.45, decideSigma = 0.12, decideTau = 0.45;
    public const double Lapse = 1.0 / 30, TapJitter = 0.12;
    /// <summary>How readily the player gives up after losses (1 for the median player).</summary>
    public readonly double impatience;
    /// <summary>The chance of watching a rewarded ad to retry after a loss.</summary>
    public readonly double buysRetry;
    /// <summary>The chance of watching one to skip a level lost three times or more.</summary>
    public readonly double buysSkip;
    /// <summary>The chance of starting the day's gauntlet in a session.</summary>
    public readonly double gauntlet;
    /// <summary>The median length of a session, in seconds of play.</summary>
    public readonly double sessionSeconds;
    /// <summary>The chance of coming back on a given day (falling day by day).</summary>
    public readonly double returns;
    readonly Random rng;

    public HumanModel(Random rng)
    {
        this.rng = rng;
        skill = Normal();
        timingSd = Math.Clamp(0.045 * Math.Exp(-0.45 * skill), 0.015, 0.15);
        timingBias = 0.012 * Normal();
        tapRate = Math.Clamp(5.5 * Math.Exp(0.15 * Normal() + 0.1 * skill), 3, 8);
        reactMu = Math.Clamp(0.23 * Math.Exp(-0.08 * skill + 0.06 * Normal()), 0.16, 0.4);
        impatience = Math.Exp(0.45 * Normal());
        buysRetry = Math.Clamp(0.15 + 0.1 * Normal(), 0, 0.6);
        buysSkip = Math.Clamp(0.25 + 0.1 * Normal(), 0, 0.7);
        gauntlet = Math.Clamp(0.12 + 0.06 * Normal(), 0, 0.4);
        sessionSeconds = 150 * Math.Exp(0.5 * Normal());
        returns = Math.Clamp(0.6 + 0.15 * Normal(), 0.1, 0.95);
    }

    public double Normal()
    {
        // Box-Muller on the player's own generator: the run repeats from its seed.
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    public bool Chance(double p) => rng.NextDouble() < p;
    public double Uniform(double a, double b) => a + (b - a) * rng.NextDouble();

    public double ExGaussian(double mu, double sigma, double tau) => Math.Max(0.08, mu + sigma * Normal() - tau * Math.Log(1.0 - rng.NextDouble()));

    /// <summary>How long the player takes to react to something appearing.</summary>
    public double Reaction() => ExGaussian(reactMu, reactSigma, reactTau);

    /// <summary>How long the player reads a panel before pressing one of its buttons.</summary>
    public double Decision() => ExGaussian(decideMu, decideSigma, decideTau);

    /// <summary>How far from the intended moment a timed input lands (seconds, either way).</summary>
    public double TimingError() => timingBias + timingSd * Normal() + (Chance(Lapse) ? Reaction() : 0);

    /// <summary>The gap between two taps as fast as the player can.</summary>
    public double TapGap() => Math.Max(0.06, (1 / tapRate) * (1 + TapJitter * Normal()));

    /// <summary>The chance of closing the game after the <paramref name="losses"/>-th loss in a row on a level.</summary>
    public double QuitAfterLoss(int losses) => Math.Min(0.6, impatience * (0.03 + 0.04 * losses));
}
