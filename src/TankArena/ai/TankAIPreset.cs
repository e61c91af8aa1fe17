using TankArena.Platform.Core;

namespace TankArena.Ai;

/// <summary>A difficulty preset: overwrites the brain's tuning each time a bot's brain becomes active.</summary>
public abstract class TankAIPreset : Component
{
    public abstract void Apply(TankAI ai);
}

public sealed class TankAIPresetEasy : TankAIPreset
{
    public override void Apply(TankAI ai) { }
}

public sealed class TankAIPresetMedium : TankAIPreset
{
    public override void Apply(TankAI ai) { }
}

public sealed class TankAIPresetHard : TankAIPreset
{
    public override void Apply(TankAI ai) { }
}
