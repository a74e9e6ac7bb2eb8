/*
 * Draws each icon afresh from raylib shape calls, with no texture and no state kept between calls.
 * Draw fits a square into the given rectangle, sets up the local function P that maps unit
 * coordinates to turned screen points, and picks the shapes by icon. Shapes placed through P
 * follow the angle, while rectangles placed straight from the centre o do not. Later shapes cover
 * earlier ones, so the order of calls within a case is part of the picture.
 */
using Korvanta.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Korvanta.Desktop;

/// <summary>
/// The built-in icons, drawn from circles, triangles and lines inside a square of the rectangle.
/// A turned icon (degrees, counter-clockwise) turns its lines and triangles; its bars and boxes stay upright.
/// </summary>
static class Icons
{
    /// <summary>
    /// The angle is in degrees. Only Ring reads fill, as a share from 0 to 1, and an icon without a
    /// case draws nothing.
    /// </summary>
    public static void Draw(UiIcon icon, Rectangle rect, RColor c, float angle = 0, float fill = 1)
    {
        // The shorter side sets the size and the icon is centred: a 100 by 40 rectangle gives s =
        // 40 and r = 20, with 30 pixels left free on either side.
        float s = MathF.Min(rect.Width, rect.Height);
        if (s <= 0) return;
        var o = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float r = s / 2;
        float cos = MathF.Cos(angle * MathF.PI / 180), sin = MathF.Sin(angle * MathF.PI / 180);
        // points in a unit frame: x right, y up, -1..1, turned by the angle
        Vector2 P(float x, float y) => new(o.X + (x * cos - y * sin) * r, o.Y - (x * sin + y * cos) * r);
        var dark = Shade(c, 0.7f);
        switch (icon)
        {
            case UiIcon.Coin:
                Raylib.DrawCircleV(o, r, dark);
                Raylib.DrawCircleV(o, r * 0.8f, c);
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.12f, o.Y - r * 0.45f, r * 0.24f, r * 0.9f), dark);
                break;
            case UiIcon.Gem:
                Tri(P(-0.9f, 0.3f), P(0.9f, 0.3f), P(0, -0.9f), c);
                Tri(P(-0.9f, 0.3f), P(-0.45f, 0.8f), P(0.45f, 0.8f), Shade(c, 1.2f));
                Tri(P(-0.9f, 0.3f), P(0.45f, 0.8f), P(0.9f, 0.3f), Shade(c, 1.2f));
                // Drawn last so that the dark facet lies over the lower triangle, whose top edge
                // and bottom point it shares.
                Tri(P(-0.3f, 0.3f), P(0.3f, 0.3f), P(0, -0.9f), dark);
                break;
            case UiIcon.Lock:
                // Raylib's angles run clockwise on screen, so 180 to 360 is the upper half. The
                // two bars below are as wide as the ring (0.52 - 0.34 = 0.18) and carry its ends
                // down into the body.
                Raylib.DrawRing(P(0, 0.2f), r * 0.34f, r * 0.52f, 180, 360, 24, c);
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.52f, o.Y - r * 0.22f, r * 0.18f, r * 0.3f), c);
                Raylib.DrawRectangleRec(new Rectangle(o.X + r * 0.34f, o.Y - r * 0.22f, r * 0.18f, r * 0.3f), c);
                Raylib.DrawRectangleRounded(new Rectangle(o.X - r * 0.75f, o.Y - r * 0.1f, r * 1.5f, r * 1.05f), 0.25f, 0, c);
                Raylib.DrawCircleV(P(0, -0.4f), r * 0.14f, dark);
                break;
            case UiIcon.Check:
                Line(P(-0.7f, 0), P(-0.2f, -0.5f), s * 0.16f, c);
                Line(P(-0.2f, -0.5f), P(0.75f, 0.6f), s * 0.16f, c);
                break;
            case UiIcon.Cross:
                Line(P(-0.6f, -0.6f), P(0.6f, 0.6f), s * 0.16f, c);
                Line(P(-0.6f, 0.6f), P(0.6f, -0.6f), s * 0.16f, c);
                break;
            case UiIcon.Star:
                for (int i = 0; i < 5; i++)
                {
                    // Tips stand 72 degrees apart from straight up, with inner corners 36 degrees
                    // to either side at radius 0.42. For i = 0 the tip is at 90 degrees and the
                    // corners at 126 and 54; the next tip, at 162, shares the corner at 126, so
                    // the five kites close without gaps.
                    float a0 = MathF.PI / 2 + i * 2 * MathF.PI / 5;
                    float a1 = a0 + MathF.PI / 5, am = a0 - MathF.PI / 5;
                    var tip = P(MathF.Cos(a0), MathF.Sin(a0));
                    var inA = P(0.42f * MathF.Cos(a1), 0.42f * MathF.Sin(a1));
                    var inB = P(0.42f * MathF.Cos(am), 0.42f * MathF.Sin(am));
                    Tri(o, inB, tip, c);
                    Tri(o, tip, inA, c);
                }
                break;
            case UiIcon.Heart:
                Raylib.DrawCircleV(P(-0.42f, 0.3f), r * 0.48f, c);
                Raylib.DrawCircleV(P(0.42f, 0.3f), r * 0.48f, c);
                // At height 0.15 the circles reach out to about 0.42 + 0.456 = 0.876, so the
                // triangle's upper corners at 0.88 continue their edge almost smoothly.
                Tri(P(-0.88f, 0.15f), P(0.88f, 0.15f), P(0, -0.85f), c);
                break;
            case UiIcon.Plus:
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.75f, o.Y - r * 0.15f, r * 1.5f, r * 0.3f), c);
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.15f, o.Y - r * 0.75f, r * 0.3f, r * 1.5f), c);
                break;
            case UiIcon.Minus:
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.75f, o.Y - r * 0.15f, r * 1.5f, r * 0.3f), c);
                break;
            case UiIcon.ArrowRight: Arrow(P, 0, c, s); break;
            case UiIcon.ArrowUp: Arrow(P, 90, c, s); break;
            case UiIcon.ArrowLeft: Arrow(P, 180, c, s); break;
            case UiIcon.ArrowDown: Arrow(P, 270, c, s); break;
            case UiIcon.Play:
                Tri(P(-0.5f, 0.75f), P(-0.5f, -0.75f), P(0.75f, 0), c);
                break;
            case UiIcon.Pause:
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.6f, o.Y - r * 0.7f, r * 0.4f, r * 1.4f), c);
                Raylib.DrawRectangleRec(new Rectangle(o.X + r * 0.2f, o.Y - r * 0.7f, r * 0.4f, r * 1.4f), c);
                break;
            case UiIcon.Gear:
                // Each bar runs through the centre, so six bars 30 degrees apart make twelve
                // teeth, standing 0.95 - 0.72 = 0.23 r out of the disc. DrawRectanglePro turns
                // clockwise, hence the subtracted angle; these bars do turn with the icon.
                for (int i = 0; i < 6; i++)
                    Raylib.DrawRectanglePro(new Rectangle(o.X, o.Y, r * 0.28f, r * 1.9f), new Vector2(r * 0.14f, r * 0.95f), i * 30f - angle, c);
                Raylib.DrawCircleV(o, r * 0.72f, c);
                Raylib.DrawCircleV(o, r * 0.3f, dark);
                break;
            case UiIcon.Home:
                Tri(P(-0.95f, 0.1f), P(0.95f, 0.1f), P(0, 0.9f), c);
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.65f, o.Y - r * 0.1f, r * 1.3f, r * 0.9f), c);
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.18f, o.Y + r * 0.3f, r * 0.36f, r * 0.5f), dark);
                break;
            case UiIcon.Trophy:
                // From 0 to 180 is the lower half here, the bowl; its flat side meets the bottom
                // of the rectangle drawn next, both 0.35 r above the centre.
                Raylib.DrawCircleSector(P(0, 0.35f), r * 0.6f, 0, 180, 24, c);
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.6f, o.Y - r * 0.85f, r * 1.2f, r * 0.5f), c);
                Raylib.DrawRing(P(-0.6f, 0.55f), r * 0.16f, r * 0.28f, 90, 270, 16, c);
                Raylib.DrawRing(P(0.6f, 0.55f), r * 0.16f, r * 0.28f, -90, 90, 16, c);
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.12f, o.Y + r * 0.2f, r * 0.24f, r * 0.45f), c);
                Raylib.DrawRectangleRec(new Rectangle(o.X - r * 0.5f, o.Y + r * 0.62f, r * 1.0f, r * 0.22f), c);
                break;
            case UiIcon.Circle:
                Raylib.DrawCircleV(o, r, c);
                break;
            case UiIcon.Triangle:
                Tri(P(-0.9f, -0.75f), P(0.9f, -0.75f), P(0, 0.85f), c);
                break;
            case UiIcon.Ring:
            {
                // a faint full track, then the filled share clockwise from twelve o'clock (angles run clockwise on a y-down screen)
                float f = float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 0f;
                Raylib.DrawRing(o, r * 0.8f, r, 0, 360, 72, new RColor(c.R, c.G, c.B, (byte)(c.A / 5)));
                // A fill of 0.25 sweeps from -90 to 0 degrees with 18 segments; short arcs keep at
                // least 4.
                if (f > 0) Raylib.DrawRing(o, r * 0.8f, r, -90, -90 + 360 * f, Math.Max(4, (int)(72 * f)), c);
                break;
            }
        }
    }

    /// <summary>
    /// Turns the right-pointing shape by degrees before p applies the icon's own angle, so the two
    /// add up: ArrowUp at angle 90 points left. The shaft runs on into the head, which hides its
    /// round end.
    /// </summary>
    static void Arrow(Func<float, float, Vector2> p, float degrees, RColor c, float s)
    {
        float a = degrees * MathF.PI / 180, cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector2 R(float x, float y) => p(x * cos - y * sin, x * sin + y * cos);
        Line(R(-0.75f, 0), R(0.2f, 0), s * 0.2f, c);
        Tri(R(0.1f, 0.6f), R(0.1f, -0.6f), R(0.85f, 0), c);
    }

    /// <summary>
    /// The circles round off the line's flat ends and fill the notch where two strokes meet, as at
    /// the corner of Check.
    /// </summary>
    static void Line(Vector2 a, Vector2 b, float thick, RColor c)
    {
        Raylib.DrawLineEx(a, b, thick, c);
        Raylib.DrawCircleV(a, thick / 2, c);
        Raylib.DrawCircleV(b, thick / 2, c);
    }

    /// <summary>A triangle in any winding (culling is off while the interface is drawn).</summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col) => Raylib.DrawTriangle(a, b, c, col);

    /// <summary>
    /// Factors above 1 brighten, and the clamp stops a channel from wrapping round in the byte
    /// cast: 230 * 1.2 = 276 becomes 255. Alpha is kept.
    /// </summary>
    static RColor Shade(RColor c, float f) => new(
        (byte)Math.Clamp((int)(c.R * f), 0, 255), (byte)Math.Clamp((int)(c.G * f), 0, 255), (byte)Math.Clamp((int)(c.B * f), 0, 255), c.A);
}
