using System.Numerics;

namespace Corvanel.Engine.Math;

/// <summary>A colour as (r, g, b, a) floats, normally in [0, 1] (nothing clamps them until <see cref="To32"/>; values
/// above 1 brighten lights and tints). Colours are used as given: no gamma conversion anywhere in the engine.</summary>
/// <param name="R">Red.</param>
/// <param name="G">Green.</param>
/// <param name="B">Blue.</param>
/// <param name="A">Alpha: 1 opaque, 0 fully transparent.</param>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white (1, 1, 1).</summary>
    public static readonly Color White = new(1, 1, 1, 1);
    /// <summary>Opaque black (0, 0, 0).</summary>
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>Transparent black (0, 0, 0, 0).</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    /// <summary>Opaque red (1, 0, 0).</summary>
    public static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>Opaque green (0, 1, 0).</summary>
    public static readonly Color Green = new(0, 1, 0, 1);
    /// <summary>Opaque blue (0, 0, 1).</summary>
    public static readonly Color Blue = new(0, 0, 1, 1);
    /// <summary>Opaque yellow (1, 0.92, 0.016).</summary>
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    /// <summary>Opaque middle grey (0.5, 0.5, 0.5).</summary>
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>From a hex string such as "#1d4e6b" or "1d4e6bff" (leading '#' optional, either case; alpha 1 when
    /// left out). Another length or a non-hex digit throws <see cref="FormatException"/>; null throws
    /// <see cref="NullReferenceException"/>.</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8)) throw new FormatException("Colour must be RRGGBB or RRGGBBAA: " + hex);
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), h.Length == 8 ? C(6) : 1f);
    }

    /// <summary>Per-channel a + (b − a) × t with t clamped to [0, 1] (a NaN t gives NaN channels).</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>This colour with alpha replaced by <paramref name="a"/>.</summary>
    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Per-channel product (tinting), alpha included.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>Every channel, alpha included, scaled by <paramref name="f"/>.</summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    /// <summary>Per-channel sum, alpha included, unclamped.</summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>(R, G, B, A) as a vector.</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Packed 8-bit RGBA: each channel × 255, rounded half to even and clamped to 0–255.</summary>
    public Color32 To32() => new(B8(R), B8(G), B8(B), B8(A));
    private static byte B8(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>An 8-bit RGBA colour (texture pixels).</summary>
/// <param name="R">Red, 0–255.</param>
/// <param name="G">Green, 0–255.</param>
/// <param name="B">Blue, 0–255.</param>
/// <param name="A">Alpha, 0–255: 255 opaque.</param>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>The same colour as floats in [0, 1] (channel / 255).</summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}

/// <summary>A ray: origin and unit direction, in whatever frame its maker uses (world space for physics casts and
/// pointer rays). The default value has a zero direction; build rays with the constructor.</summary>
public readonly record struct Ray
{
    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/>, normalised here; a zero
    /// direction becomes +z.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; }

    /// <summary>The unit direction the ray points along.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> along the ray (behind the origin for a negative distance).</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An axis-aligned box given by centre and size (a mutable value: <see cref="Encapsulate(Vector3)"/> changes it in place).</summary>
/// <param name="Center">The box's centre.</param>
/// <param name="Size">Full edge lengths along x, y and z (twice <see cref="Extents"/>).</param>
public record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Half the size: from the centre to a face along each axis.</summary>
    public readonly Vector3 Extents => Size * 0.5f;
    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vector3 Min => Center - Extents;
    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vector3 Max => Center + Extents;

    /// <summary>The box between two corners (a min above max gives a negative size, which contains nothing).</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Grows to enclose a point.</summary>
    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p); var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f; Size = max - min;
    }

    /// <summary>Grows to enclose another box.</summary>
    public void Encapsulate(Bounds b)
    {
        var min = Vector3.Min(Min, b.Min); var max = Vector3.Max(Max, b.Max);
        Center = (min + max) * 0.5f; Size = max - min;
    }

    /// <summary>True when the point lies inside or on the box's faces.</summary>
    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>A rectangle (x, y, width, height) in pixels. In GUI coordinates (origin top-left, y down) (X, Y) is the
/// top-left corner; in pointer or screen coordinates (origin bottom-left, y up) it is the bottom-left one.</summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">The edge with the smaller y (the top in GUI coordinates).</param>
/// <param name="Width">Extent along x.</param>
/// <param name="Height">Extent along y.</param>
public record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge: X + Width.</summary>
    public readonly float XMax => X + Width;
    /// <summary>The edge with the larger y: Y + Height (the bottom in GUI coordinates).</summary>
    public readonly float YMax => Y + Height;
    /// <summary>(X, Y).</summary>
    public readonly Vector2 Position => new(X, Y);
    /// <summary>(Width, Height).</summary>
    public readonly Vector2 Size => new(Width, Height);
    /// <summary>The middle point.</summary>
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside; the left and top edges count, the right and bottom edges do not.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>True when the two share some area; rectangles that only touch along an edge do not overlap.</summary>
    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    /// <summary>The rectangle between (xMin, yMin) and (xMax, yMax); nothing is swapped, so a max below its min gives a
    /// negative size.</summary>
    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
