using TankArena.Platform.Core;
using TankArena.Platform.Rendering;

namespace TankArena.Settings;

/// <summary>
/// Chooses the graphics quality of a machine that has none yet from the speed of its first frames: after the
/// frames that load the first scene, the median length of the next ones at the default level. Up to
/// <see cref="HighBudget"/> a frame (half a 60 Hz frame) the picture can afford more (High); up to
/// <see cref="MediumBudget"/> it keeps the default; slower, it drops to Low. A 60 Hz display that waits for its
/// refresh shows about 16.7 ms however fast the machine is, which keeps the default. The choice is stored like the player's own, so it is
/// made once; the player can change it in Settings.
/// </summary>
public sealed class GraphicsQualityChooser : IRenderSystem
{
    public const int SkippedFrames = 30;
    public const int MeasuredFrames = 90;
    public const float HighBudget = 1f / 120f;
    public const float MediumBudget = 1f / 55f;

    private readonly GameSettings _settings;
    private readonly float[] _frames = new float[MeasuredFrames];
    private int _seen;

    public GraphicsQualityChooser(GameSettings settings) => _settings = settings;

    /// <summary>The level chosen, once the frames are measured (or null while measuring, or when the player chose first).</summary>
    public GraphicsQuality? Chosen { get; private set; }

    public bool Done { get; private set; }

    /// <summary>The level for frames whose median lasts <paramref name="medianSeconds"/>.</summary>
    public static GraphicsQuality LevelFor(float medianSeconds) =>
        medianSeconds <= HighBudget ? GraphicsQuality.High
        : medianSeconds <= MediumBudget ? GraphicsQuality.Medium
        : GraphicsQuality.Low;

    public void Draw(World world) => Observe(world, world.Time.UnscaledDeltaTime);

    /// <summary>Takes one frame's length; after the last measured one, chooses and stores the level.</summary>
    public void Observe(World world, float frameSeconds)
    {
        if (Done) return;
        if (_settings.GraphicsQuality is not null)
        {
            Done = true;
            return;
        }
        int index = _seen++ - SkippedFrames;
        if (index < 0) return;
        _frames[index] = float.IsFinite(frameSeconds) ? frameSeconds : float.MaxValue;
        if (index < MeasuredFrames - 1) return;
        Array.Sort(_frames);
        float median = _frames[MeasuredFrames / 2];
        var level = LevelFor(median);
        Chosen = level;
        Done = true;
        world.Log.Info($"Graphics quality {level} chosen: the first frames took {median * 1000f:0.0} ms (median).");
        _settings.GraphicsQuality = level;
        _settings.Save();
    }
}
