using TankArena.Match;
using TankArena.Platform.Core;

namespace TankArena.Presentation;

/// <summary>The crown that floats over the leader.</summary>
public sealed class CrownController : Component
{
    public TankManager? m_Target;
}
