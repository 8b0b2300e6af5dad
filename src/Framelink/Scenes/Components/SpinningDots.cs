/*
 * Works out the whole ring on each draw from the scene clock's real time, so no animation state is
 * kept between frames.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>A ring of dots whose brightness runs round once a second, drawn inside its rect.</summary>
public sealed class SpinningDots : Graphic
{
    const int Dots = 10;

    public SpinningDots() => RaycastTarget = false;

    public override void Draw(DrawList list)
    {
        var r = Rect.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        float dot = radius * 0.22f;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        double t = Node.Scene?.Clock.RealTime ?? 0;
        // At t = 1.25 the brightest dot is (int)12.5 % 10 = 2.
        int lead = (int)(t * Dots) % Dots;
        for (int i = 0; i < Dots; i++)
        {
            float a = MathF.PI * 2 * i / Dots - MathF.PI / 2;
            // Pulled in by one dot radius so the dots' outer edges stay inside the rect.
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius - dot);
            // Adding Dots keeps the remainder from going negative: with lead 2, dot 3 gets age 9,
            // the faintest at 0.235 of the colour's alpha.
            int age = (lead - i + Dots) % Dots;
            var c = Color.WithAlpha(Color.A * (1f - age / (float)Dots * 0.85f));
            list.Rect(new RectF(p.X - dot, p.Y - dot, dot * 2, dot * 2), c, dot);
        }
    }
}
