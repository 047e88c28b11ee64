/*
 * Checks the timing of tweens against frames of a fixed 0.1 s. Each test makes one object through
 * the harness, starts tweens on it, steps the frames and compares the values with hand-computed
 * times. A tween that has ended, by completing or by losing its object, must also leave the
 * engine's tween list.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutSine)]
    public void Move_EndsExactlyOnTargetAtItsDuration_CompletingOnce(Ease ease)
    {
        GameObject go = null;
        using var h = Harness.With(_ =>
        {
            go = new GameObject("g");
            go.transform.position = new Vector3(1.3f, -0.7f, 0);
        });
        int completed = 0;
        long completedFrame = 0;
        Tween.Move(go.transform, new Vector3(4.1f, 2.9f, 0), 0.5f, ease).OnComplete(() => { completed++; completedFrame = Time.frameCount; });

        h.Frames(8, 0.1f);

        Assert.Equal(1, completed);
        // Five frames of 0.1 s make up the 0.5 s; the three frames after that must not complete it
        // again.
        Assert.Equal(5, completedFrame);
        // Compared without tolerance, so easing must land on the target itself and not on a
        // rounded neighbour.
        Assert.Equal(new Vector3(4.1f, 2.9f, 0), go.transform.position);
        Assert.Equal(0, h.engine.tweens.Count);
    }

    [Fact]
    public void Delay_PostponesOnlyItsOwnTween()
    {
        GameObject go = null;
        using var h = Harness.With(_ => go = new GameObject("g"));
        // A tween from 0 to 1 does not start at -1, so this value shows that the callback has not
        // run yet.
        float delayed = -1, plain = -1;
        Tween.Value(go, 0, 1, 1f, v => delayed = v).SetDelay(0.25f);
        Tween.Value(go, 0, 1, 1f, v => plain = v);

        h.Frames(2, 0.1f);
        Assert.Equal(-1f, delayed);
        Assert.Equal(0.2f, plain, 4);

        h.Frame(0.1f); // the delay ends 0.05 s into this frame
        Assert.Equal(0.05f, delayed, 4);
        Assert.Equal(0.3f, plain, 4);
    }

    [Fact]
    public void TweenOfADestroyedObject_Stops_WithoutCompleting()
    {
        GameObject go = null;
        using var h = Harness.With(_ => go = new GameObject("g"));
        bool completed = false;
        Tween.Move(go.transform, new Vector3(10, 0, 0), 1f, Ease.Linear).OnComplete(() => completed = true);
        h.Frames(3, 0.1f);
        GameObject.Destroy(go);
        // Read after Destroy and before the next frame; the 12 frames that follow pass the tween's
        // 1 s, so a surviving tween would move it and complete.
        var x = go.transform.position.X;
        h.Frames(12, 0.1f);

        Assert.False(completed);
        Assert.Equal(x, go.transform.position.X);
        Assert.Equal(0, h.engine.tweens.Count);
    }
}
