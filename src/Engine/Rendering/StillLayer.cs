using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Keeps the part of the world that has stopped changing as one picture. Each frame the renderers
/// draw into a recording; the longest run from the back that drew exactly what it drew on the
/// frames before is drawn once, at twice the size for smooth edges, into a picture that later
/// frames show with a single quad, and only the rest is drawn anew. A software rasteriser spends
/// most of a frame filling the still background of a busy level; this takes that away.
/// </summary>
internal sealed class StillLayer
{
    /// <summary>Frames a run must stay unchanged before it is pictured, and the least renderers worth it.</summary>
    const int SettleFrames = 3, MinRun = 6;
    const float Supersample = 2f;

    enum Op : byte { Polygon, Circle, RoundedRect, Polyline, Texture, Target, Text, PushClip, PopClip }

    struct Call
    {
        public Op op;
        public Color color;
        public float a, b, c, d, e;
        public int start, count, tag;
        public bool flag;
        public object obj;
        public string text;
    }

    /// <summary>Takes down what a renderer draws, and a hash of it.</summary>
    sealed class Recorder : IGraphics
    {
        public readonly List<Call> calls = new(512);
        public readonly List<Vector2> points = new(4096);
        public IGraphics real;
        public int hash;
        /// <summary>The renderer drew a render target: its picture may change under the same call, so it is never still.</summary>
        public bool drewTarget;

        public bool isHeadless => false;
        public void Reset() { calls.Clear(); points.Clear(); }

        void Add(in Call c, ReadOnlySpan<Vector2> pts = default)
        {
            var k = c;
            k.start = points.Count;
            k.count = pts.Length;
            foreach (var p in pts) points.Add(p);
            calls.Add(k);
            var h = new HashCode();
            h.Add(hash); h.Add(k.op); h.Add(k.color); h.Add(k.a); h.Add(k.b); h.Add(k.c); h.Add(k.d); h.Add(k.e);
            h.Add(k.flag); h.Add(k.obj); h.Add(k.text); h.Add(k.tag); h.Add(pts.Length);
            foreach (var p in pts) h.Add(p);
            hash = h.ToHashCode();
        }

        public void FillPolygon(ReadOnlySpan<Vector2> p, Color color) => Add(new Call { op = Op.Polygon, color = color }, p);
        public void FillCircle(Vector2 center, float radius, Color color) => Add(new Call { op = Op.Circle, color = color, a = center.X, b = center.Y, c = radius });
        public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => Add(new Call { op = Op.RoundedRect, color = color, a = x, b = y, c = w, d = h, e = radius });
        public void Polyline(ReadOnlySpan<Vector2> p, float width, Color color, bool closed = false) => Add(new Call { op = Op.Polyline, color = color, a = width, flag = closed }, p);
        public void DrawTexture(Texture t, Vector2 center, Vector2 size, float rot, Color tint) =>
            // A texture's pixels can change under the same object: its version goes into the hash.
            Add(new Call { op = Op.Texture, color = tint, a = center.X, b = center.Y, c = size.X, d = size.Y, e = rot, obj = t, tag = t.version });
        public void DrawTarget(RenderTarget t, Vector2 center, Vector2 size, Color tint)
        {
            drewTarget = true;
            Add(new Call { op = Op.Target, color = tint, a = center.X, b = center.Y, c = size.X, d = size.Y, obj = t });
        }
        public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold) => Add(new Call { op = Op.Text, color = color, a = topLeft.X, b = topLeft.Y, c = size, flag = bold, text = text });
        public Vector2 MeasureText(string text, float size, bool bold) => real.MeasureText(text, size, bold);
        public void PushClip(float x, float y, float w, float h) => Add(new Call { op = Op.PushClip, a = x, b = y, c = w, d = h });
        public void PopClip() => Add(new Call { op = Op.PopClip });

        public void BeginFrame(Color clear) { }
        public void EndFrame() { }
        public RenderTarget CreateRenderTarget(int width, int height) => real.CreateRenderTarget(width, height);
        public void BeginTarget(RenderTarget target, Color clear) { }
        public void EndTarget() { }
        public byte[] ReadPixels(RenderTarget target) => real.ReadPixels(target);
        public void DestroyRenderTarget(RenderTarget target) { }
        public void Dispose() { }
    }

    readonly Recorder rec = new();
    Vector2[] scratch = new Vector2[64];
    // Per renderer of the last frame, in drawing order: who, what it drew, for how many frames unchanged.
    readonly List<(int id, int hash, int still)> last = new(256), now = new(256);
    readonly List<int> ends = new(256);
    RenderTarget picture;
    int pictureRun = -1, pictureHash;
    CameraView pictureView;
    Color pictureClear;

    /// <summary>Frames whose still part came from the picture, and pictures drawn; for tests and the benchmark.</summary>
    internal int reused, redrawn;

    internal void Draw(GameEngine e, List<Renderer> sorted, CameraView view, Color clear)
    {
        var g = e.graphics;
        rec.real = g;
        rec.Reset();
        now.Clear();
        ends.Clear();
        for (int i = 0; i < sorted.Count; i++)
        {
            var r = sorted[i];
            rec.hash = 17;
            rec.drewTarget = false;
            try { r.Draw(rec, view); }
            catch (Exception ex) { e.log.Error($"{r} Draw failed: {ex.Message}"); r.enabled = false; }
            int still = i < last.Count && last[i].id == r.registration && last[i].hash == rec.hash && !rec.drewTarget ? last[i].still + 1 : 0;
            now.Add((r.registration, rec.hash, still));
            ends.Add(rec.calls.Count);
        }
        last.Clear();
        last.AddRange(now);

        // The run from the back that has held still long enough.
        int run = 0;
        while (run < now.Count && now[run].still >= SettleFrames) run++;
        bool viewSame = SameView(view, pictureView) && clear == pictureClear;
        int from = 0;
        if (pictureRun > 0 && viewSame && pictureRun <= run && RunHash(pictureRun) == pictureHash)
        {
            g.DrawTarget(picture, new Vector2(view.width * 0.5f, view.height * 0.5f), new Vector2(view.width, view.height), Color.White);
            from = ends[pictureRun - 1];
            reused++;
        }
        else if (run >= MinRun)
        {
            Repicture(g, view, clear, run);
            g.DrawTarget(picture, new Vector2(view.width * 0.5f, view.height * 0.5f), new Vector2(view.width, view.height), Color.White);
            from = ends[run - 1];
            redrawn++;
        }
        Replay(g, from, rec.calls.Count, 1f);
    }

    int RunHash(int count)
    {
        var h = new HashCode();
        for (int i = 0; i < count; i++) { h.Add(now[i].id); h.Add(now[i].hash); }
        return h.ToHashCode();
    }

    static bool SameView(in CameraView a, in CameraView b) =>
        a.center == b.center && a.pixelsPerUnit == b.pixelsPerUnit && a.width == b.width && a.height == b.height;

    void Repicture(IGraphics g, CameraView view, Color clear, int run)
    {
        int w = (int)MathF.Ceiling(view.width * Supersample), h = (int)MathF.Ceiling(view.height * Supersample);
        if (picture == null || picture.isDestroyed || picture.width != w || picture.height != h)
        {
            if (picture != null && !picture.isDestroyed) g.DestroyRenderTarget(picture);
            picture = g.CreateRenderTarget(w, h);
        }
        g.BeginTarget(picture, clear);
        Replay(g, 0, ends[run - 1], Supersample);
        g.EndTarget();
        pictureRun = run;
        pictureHash = RunHash(run);
        pictureView = view;
        pictureClear = clear;
    }

    void Replay(IGraphics g, int from, int to, float s)
    {
        for (int i = from; i < to; i++)
        {
            var c = rec.calls[i];
            switch (c.op)
            {
                case Op.Polygon: g.FillPolygon(Points(c, s), c.color); break;
                case Op.Polyline: g.Polyline(Points(c, s), c.a * s, c.color, c.flag); break;
                case Op.Circle: g.FillCircle(new Vector2(c.a, c.b) * s, c.c * s, c.color); break;
                case Op.RoundedRect: g.FillRoundedRect(c.a * s, c.b * s, c.c * s, c.d * s, c.e * s, c.color); break;
                case Op.Texture: g.DrawTexture((Texture)c.obj, new Vector2(c.a, c.b) * s, new Vector2(c.c, c.d) * s, c.e, c.color); break;
                case Op.Target: g.DrawTarget((RenderTarget)c.obj, new Vector2(c.a, c.b) * s, new Vector2(c.c, c.d) * s, c.color); break;
                case Op.Text: g.DrawText(c.text, new Vector2(c.a, c.b) * s, c.c * s, c.color, c.flag); break;
                case Op.PushClip: g.PushClip(c.a * s, c.b * s, c.c * s, c.d * s); break;
                case Op.PopClip: g.PopClip(); break;
            }
        }
    }

    ReadOnlySpan<Vector2> Points(in Call c, float s)
    {
        if (scratch.Length < c.count) scratch = new Vector2[c.count * 2];
        for (int k = 0; k < c.count; k++) scratch[k] = rec.points[c.start + k] * s;
        return scratch.AsSpan(0, c.count);
    }

    internal void Release(IGraphics g)
    {
        if (picture != null && !picture.isDestroyed) g.DestroyRenderTarget(picture);
        picture = null;
        pictureRun = -1;
        last.Clear();
    }
}
