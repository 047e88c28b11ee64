namespace TapTrials.Engine;

/// <summary>
/// What a routine waits for before its next step. Immutable; made by the static factories. The
/// waits that carry nothing are shared instances, so a routine that waits a frame allocates nothing.
/// </summary>
public sealed class Wait
{
    internal enum Kind : byte { NextFrame, Seconds, EndOfFrame, Routine, Until }

    internal readonly Kind kind;
    internal readonly float seconds;
    internal readonly Routine? routine;
    internal readonly Func<bool>? condition;

    Wait(Kind kind, float seconds = 0, Routine? routine = null, Func<bool>? condition = null)
    {
        this.kind = kind; this.seconds = seconds; this.routine = routine; this.condition = condition;
    }

    /// <summary>Resume in the routine pass of the next frame.</summary>
    public static Wait NextFrame { get; } = new(Kind.NextFrame);

    /// <summary>Resume at the end of this frame, after it has been drawn.</summary>
    public static Wait EndOfFrame { get; } = new(Kind.EndOfFrame);

    /// <summary>Resume on the first frame at which this many seconds of game time have passed.</summary>
    public static Wait Seconds(float s) => new(Kind.Seconds, s);

    /// <summary>Resume as soon as the other routine has ended.</summary>
    public static Wait For(Routine? r) => r == null ? NextFrame : r.asWait ??= new Wait(Kind.Routine, routine: r);

    /// <summary>Resume in the first routine pass in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    public static implicit operator Wait(Routine? r) => For(r);
}
