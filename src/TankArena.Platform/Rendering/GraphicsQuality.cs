using TankArena.Platform.Core;

namespace TankArena.Platform.Rendering;

/// <summary>How much the picture may cost: the player's choice, or the one made from the first frames' speed.</summary>
public enum GraphicsQuality
{
    Low,
    Medium,
    High,
}

/// <summary>
/// What a quality level sets, read-only: the sun's shadow map (0 for none, the side of its square texture
/// otherwise) and how finely it is filtered, multisampled edges, and two scales that effects and scenery read
/// to thin themselves out (1 is the full count).
/// </summary>
public sealed record QualityProfile(GraphicsQuality Level, int ShadowMapSize, bool SoftShadows, bool Multisampling, float ParticleScale, float SceneryDensity)
{
    public static readonly QualityProfile Low = new(GraphicsQuality.Low, 0, false, false, 0.5f, 0.6f);
    public static readonly QualityProfile Medium = new(GraphicsQuality.Medium, 1024, false, true, 0.8f, 0.85f);
    public static readonly QualityProfile High = new(GraphicsQuality.High, 2048, true, true, 1f, 1f);

    /// <summary>The level a machine gets before one is chosen.</summary>
    public const GraphicsQuality DefaultLevel = GraphicsQuality.Medium;

    public bool Shadows => ShadowMapSize > 0;

    public static QualityProfile For(GraphicsQuality level) => level switch
    {
        GraphicsQuality.Low => Low,
        GraphicsQuality.High => High,
        _ => Medium,
    };
}

/// <summary>
/// The world's current <see cref="QualityProfile"/>, kept among its services: renderers and effects read it, the
/// settings set it. A world that never had one set reads the default level's.
/// </summary>
public sealed class RenderQuality
{
    public QualityProfile Profile { get; private set; } = QualityProfile.For(QualityProfile.DefaultLevel);

    /// <summary>Raised after the level changed, with the new profile.</summary>
    public event Action<QualityProfile>? Changed;

    public void Set(GraphicsQuality level)
    {
        var profile = QualityProfile.For(level);
        if (profile == Profile) return;
        Profile = profile;
        Changed?.Invoke(profile);
    }

    public static RenderQuality Of(World world)
    {
        var quality = world.Services.Get<RenderQuality>();
        if (quality is null)
        {
            quality = new RenderQuality();
            world.Services.Set(quality);
        }
        return quality;
    }
}
