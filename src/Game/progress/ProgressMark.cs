using TapTrials.Game.Ui;

namespace TapTrials.Game.Progress;

/// <summary>A yellow star on the corner of a level card whose level the player has won.</summary>
public static class ProgressMark
{
    const int Size = 96;
    static Texture star;

    /// <summary>The star, drawn once by code: five points, an ink outline.</summary>
    public static Texture Star => star ??= new Texture(Size, Size, DrawStar());

    /// <summary>Puts the mark on a card when its level is won; copies of the card carry it too.</summary>
    public static void Add(GameObject card, int level)
    {
        if (!LevelProgress.Current.IsWon(level)) return;
        var mark = UiKit.Panel("WonMark", card, Color.White);
        mark.texture = Star;
        mark.raycastTarget = false;
        mark.gameObject.Rect().Place(UiKit.TopRight, new Vector2(-34, 34), new Vector2(96, 96));
    }

    static byte[] DrawStar()
    {
        var px = new byte[Size * Size * 4];
        var outer = Points(Size * 0.48f);
        var inner = Points(Size * 0.36f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                Color c;
                if (Inside(inner, p)) c = Palette.Yellow;
                else if (Inside(outer, p)) c = Palette.Ink;
                else continue;
                int i = (y * Size + x) * 4;
                px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = 255;
            }
        return px;
    }

    static Vector2[] Points(float radius)
    {
        var pts = new Vector2[10];
        var centre = new Vector2(Size / 2f, Size / 2f + Size * 0.03f);
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * (i / 5f - 0.5f);
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
