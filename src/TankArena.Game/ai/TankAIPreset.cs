using TankArena.Platform.Core;

namespace TankArena.Ai;

/// <summary>
/// A difficulty preset: overwrites a bot brain's tuning each time the brain becomes active. The match
/// set-up puts one on every tank; on the player's tank it is present but never applied.
/// </summary>
public class TankAIPreset : Component
{
    public virtual void Apply(TankAI ai) { }
}

/// <summary>Short sight, never runs, juke inside 3, pickups within 5, plain kill score.</summary>
public sealed class TankAIPresetEasy : TankAIPreset
{
    public override void Apply(TankAI ai)
    {
        ai.World.Log.Debug("Easy");
        ai.m_Vision = 10f;
        ai.m_JukingDistance = 3f;
        ai.m_CautiousHealthRatio = -1f; // no health ratio is below it
        ai.m_NormalCollectionRange = 5f;
        ai.m_ScoreMod = 1f;
    }
}

/// <summary>Sight 20, runs below 30 % health, juke inside 5, pickups within 10, 1.1 to 1.4 times the kill score.</summary>
public sealed class TankAIPresetMedium : TankAIPreset
{
    public override void Apply(TankAI ai)
    {
        ai.World.Log.Debug("Medium");
        ai.m_Vision = 20f;
        ai.m_JukingDistance = 5f;
        ai.m_CautiousHealthRatio = 0.3f;
        ai.m_NormalCollectionRange = 10f;
        ai.m_CautiousCollectionRange = 10f;
        ai.m_ScoreMod = ai.World.Random.Range(1.1f, 1.4f);
    }
}

/// <summary>Sight 30, runs below 40 % health, juke inside 3, pickups within 20 (5 when cautious), 1.5 to 1.8 times the kill score.</summary>
public sealed class TankAIPresetHard : TankAIPreset
{
    public override void Apply(TankAI ai)
    {
        ai.World.Log.Debug("Hard");
        ai.m_Vision = 30f;
        ai.m_JukingDistance = 3f;
        ai.m_CautiousHealthRatio = 0.4f;
        ai.m_NormalCollectionRange = 20f;
        ai.m_CautiousCollectionRange = 5f;
        ai.m_ScoreMod = ai.World.Random.Range(1.5f, 1.8f);
    }
}
