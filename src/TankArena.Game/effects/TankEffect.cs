using TankArena.Match;

namespace TankArena.Effects;

/// <summary>
/// The base of the timed effects: plain fields behind virtual accessors, hooks that do nothing, and the
/// stacking rule. A kind that is received again refreshes to its own full duration and adds the received
/// level up to <see cref="MaxLevel"/>.
/// </summary>
public class TankEffect : ITankEffect
{
    /// <summary>The duration given at construction; a re-application refreshes to it.</summary>
    protected float originalTime;

    /// <summary>The carrier; a back reference, not owned.</summary>
    protected TankManager tank;

    private float _time;
    private int _level;
    private string _name = "";
    private bool _debuff;

    /// <remarks>Touches nothing on the tank; a level above the cap is kept as given.</remarks>
    public TankEffect(TankManager source, float time, int level)
    {
        _time = time;
        originalTime = time;
        _level = level;
        tank = source;
    }

    public virtual float Time { get => _time; set => _time = value; }

    public virtual float FixedTime { get => originalTime; set => originalTime = value; }

    public virtual int Level { get => _level; set => _level = value; }

    /// <summary>The cap of <see cref="Reapply"/>.</summary>
    public int MaxLevel { get; set; }

    public virtual string Name { get => _name; set => _name = value; }

    public virtual bool Debuff { get => _debuff; set => _debuff = value; }

    public virtual void OnStart() { }

    public virtual void OnEnd() { }

    public virtual void OnTargetHit(TankManager target) { }

    public virtual void Reapply(int level)
    {
        Time = originalTime;
        Level = Level + level > MaxLevel ? MaxLevel : Level + level;
    }

    public override string ToString() => $"{Name} level {Level}, {Time:0.##}/{FixedTime:0.##} s";
}

/// <summary>
/// An effect that holds its level in one int field of a tank component: the field follows the level
/// while the effect runs and drops to 0 when it ends. Its name and level cap come from its power-up kind.
/// </summary>
public abstract class CarrierLevelEffect : TankEffect
{
    protected CarrierLevelEffect(TankManager source, float time, int level, PowerUpKind kind)
        : base(source, time, level)
    {
        ArgumentNullException.ThrowIfNull(kind);
        Debuff = false;
        MaxLevel = kind.MaxLevel;
        Name = kind.Label;
    }

    /// <summary>The carrier's level field this kind writes.</summary>
    protected abstract int CarrierLevel { get; set; }

    public override void OnStart() => CarrierLevel = Level;

    /// <remarks>Safe to run twice (at death, then at expiry): it only writes 0.</remarks>
    public override void OnEnd() => CarrierLevel = 0;

    public override void Reapply(int level)
    {
        base.Reapply(level);
        CarrierLevel = Level;
    }
}
