using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Match;

/// <summary>Distance a tank has driven while alive, for match summaries; teleports on respawn are not counted.</summary>
public sealed class TankOdometer : Component
{
    private Vec3 _last;

    public double Distance { get; private set; }

    protected override void OnEnabled() => _last = Transform.Position;

    protected override void OnPhysicsStep()
    {
        var now = Transform.Position;
        var step = now - _last;
        Distance += new Vec3(step.X, 0f, step.Z).Length;
        _last = now;
    }
}
