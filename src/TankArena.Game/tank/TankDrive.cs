using TankArena.Platform.Core;

namespace TankArena.Tank;

/// <summary>Who writes a human tank's drive commands.</summary>
public enum DriveSource
{
    /// <summary>The player's own controls on this machine: the keyboard and pad bindings, the on-screen joystick and fire control.</summary>
    Local,

    /// <summary>A recorded match playing again.</summary>
    Replay,

    /// <summary>A network match: every human's command as all peers agreed it for the frame.</summary>
    Network,
}

/// <summary>Registered in a world's services by a host whose human tanks are driven by another source than their own controls.</summary>
public sealed record DriveAssignment(DriveSource Source);

/// <summary>
/// The drive command a tank obeys: the movement reads its direction every frame, and its fire flag is the
/// shooting's <see cref="TankShooting.m_IsShooting"/>, so the rules read the one flag they always read. Exactly one
/// source writes it, <see cref="Source"/>: writes from any other are ignored, so a replay never has to outrun the
/// local controls. A tank takes its source from the world's <see cref="DriveAssignment"/>, or drives locally.
/// </summary>
public sealed class TankDrive : Component
{
    private TankShooting? _shooting;
    private float _horizontal;
    private float _vertical;

    public DriveSource Source { get; set; }

    /// <summary>The command as the movement and the shooting read it now.</summary>
    public DriveCommand Command => new(_horizontal, _vertical, Shooting is { m_IsShooting: true });

    private TankShooting? Shooting => _shooting ??= GetComponent<TankShooting>();

    protected override void OnCreated() => Source = World.Services.Get<DriveAssignment>()?.Source ?? DriveSource.Local;

    /// <summary>Makes <paramref name="command"/> the tank's order if <paramref name="source"/> drives it; false when it does not.</summary>
    public bool Write(DriveSource source, DriveCommand command)
    {
        if (source != Source) return false;
        _horizontal = command.Horizontal;
        _vertical = command.Vertical;
        if (Shooting is { } shooting) shooting.m_IsShooting = command.Fire;
        return true;
    }

    /// <summary>Holds or lets go of fire and leaves the direction as it is (the on-screen fire control's press and release).</summary>
    public bool HoldFire(DriveSource source, bool held) => Write(source, Command with { Fire = held });
}

/// <summary>
/// In a network match, where the player's tank obeys the agreed commands, the player's own controls leave each
/// frame's command here to be sent to the other peers instead of writing it into the tank.
/// </summary>
public sealed class LocalDriveOutbox
{
    public DriveCommand Command { get; set; }
}
