using TankArena.Platform.Core;
using TankArena.Platform.Rendering;

namespace TankArena.Presentation;

/// <summary>Turns its object like the main camera, so a label on it reads flat on the screen.</summary>
public sealed class FaceCamera : Component
{
    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnUpdate()
    {
        var camera = Camera.Main(World);
        if (camera is not null) Transform.Rotation = camera.Transform.Rotation;
    }
}
