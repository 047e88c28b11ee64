namespace TapTrials.Engine;

/// <summary>Degree helpers shared by transforms, physics and game code.</summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Brings any angle into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>Signed smallest difference b - a, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        var d = Normalize(b - a);
        return d > 180f ? d - 360f : d;
    }
}
