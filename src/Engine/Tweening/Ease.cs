/*
 * Names the curves Easing.Evaluate can compute; each tween carries one.
 */
namespace TapTrials.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InOutSine, OutBack, InBack, OutBounce, OutElastic }
