using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

/// <summary>How a grid mesh is baked: the floor rectangle, the grid's fineness and the agent it is made for.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Lower corner of the floor rectangle (X and Z are used).</summary>
    public Vec3 FloorMin { get; init; } = new(-35f, 0f, -35f);

    /// <summary>Upper corner of the floor rectangle (X and Z are used).</summary>
    public Vec3 FloorMax { get; init; } = new(35f, 0f, 35f);

    /// <summary>Height of the flat floor.</summary>
    public float FloorHeight { get; init; }

    /// <summary>Edge length of one grid cell. Smaller is more exact and slower to search.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Obstacles are widened by this much, so an agent's centre on the mesh keeps its body off them.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Obstacles starting this far above the floor or higher pass over the agent.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Obstacles whose top is at most this far above the floor are driven over (this also skips the floor's own collider).</summary>
    public float StepHeight { get; init; } = 0.1f;

    /// <summary>
    /// How far (in 3D) a path's start may lie from the mesh and still be placed on it; also how far above or
    /// below the floor a path's end may lie and still count as reached.
    /// </summary>
    public float PlacementDistance { get; init; } = 2f;

    /// <summary>Grids larger than this many cells are refused (a typo in the cell size should not eat the memory).</summary>
    public const int MaxCells = 4_000_000;

    /// <summary>Null when the settings can be baked, else what is wrong with them.</summary>
    public string? Problem()
    {
        if (!IsFinite(FloorMin) || !IsFinite(FloorMax) || !float.IsFinite(FloorHeight))
            return "the floor rectangle and height must be finite";
        if (!(FloorMax.X > FloorMin.X) || !(FloorMax.Z > FloorMin.Z))
            return $"the floor rectangle {FloorMin}..{FloorMax} is empty in X or Z";
        if (!(CellSize > 0f) || !float.IsFinite(CellSize)) return $"the cell size {CellSize} must be positive";
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius)) return $"the agent radius {AgentRadius} must be zero or positive";
        if (!(AgentHeight > 0f) || !float.IsFinite(AgentHeight)) return $"the agent height {AgentHeight} must be positive";
        if (!(StepHeight >= 0f) || !float.IsFinite(StepHeight)) return $"the step height {StepHeight} must be zero or positive";
        if (!(PlacementDistance >= 0f) || !float.IsFinite(PlacementDistance)) return $"the placement distance {PlacementDistance} must be zero or positive";
        double cells = Math.Ceiling((FloorMax.X - FloorMin.X) / CellSize) * Math.Ceiling((FloorMax.Z - FloorMin.Z) / CellSize);
        if (cells > MaxCells) return $"the grid would have {cells:0} cells (at most {MaxCells})";
        return null;
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
