using System.Globalization;
using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

/// <summary>An axis-aligned rectangle; on screen X, Y is the top-left corner and y grows downwards.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vec2 position, Vec2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Position => new(X, Y);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(XMax, YMax);
    public bool IsEmpty => !(Width > 0f) || !(Height > 0f);

    public static Rect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inside or on the left/top edge; the right and bottom edges belong to the next rectangle.</summary>
    public bool Contains(Vec2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The overlap of both rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : new Rect(x0, y0, 0f, 0f);
    }

    /// <summary>The point at normalised coordinates (0,0 top-left, 1,1 bottom-right).</summary>
    public Vec2 PointAt(Vec2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public bool Equals(Rect other) => X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);
    public override bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x {X}, y {Y}, w {Width}, h {Height})");
}
