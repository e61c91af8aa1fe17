using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>
/// How a renderer's surface looks: a main colour (its alpha below 1 makes the surface see-through),
/// whether light and shade apply, and a glow that keeps the colour bright in the shade.
/// </summary>
public sealed class Material
{
    private float _emission;

    public Material() { }

    public Material(Color color, string name = "")
    {
        Color = color;
        Name = name;
    }

    /// <summary>A label for log lines and for telling materials apart after they were copied onto renderers.</summary>
    public string Name { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn in its flat colour, without light or shade.</summary>
    public bool Unlit { get; set; }

    /// <summary>0 (none) to 1 (the colour at full brightness whatever the light).</summary>
    public float Emission
    {
        get => _emission;
        set => _emission = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => new() { Name = Name, Color = Color, Unlit = Unlit, _emission = _emission };

    public override string ToString() => Name.Length > 0 ? $"Material '{Name}'" : "Material";
}
