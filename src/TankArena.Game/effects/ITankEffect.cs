namespace TankArena.Effects;

/// <summary>A timed buff held in a tank's one effect slot.</summary>
public interface ITankEffect
{
    /// <summary>Seconds left; counted down by the round loop.</summary>
    float Time { get; set; }

    /// <summary>Full duration; the power bar shows Time / FixedTime.</summary>
    float FixedTime { get; set; }

    int Level { get; set; }

    /// <summary>Display text and identity of the kind: two effects with the same name are the same kind.</summary>
    string Name { get; set; }

    bool Debuff { get; set; }

    void OnStart();
    void OnEnd();
    void OnTargetHit(Match.TankManager target);
    void Reapply(int level);
}
