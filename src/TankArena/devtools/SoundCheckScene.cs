using System.Collections;
using System.Globalization;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Scenes;

namespace TankArena.DevTools;

/// <summary>
/// Plays the game's main sounds one after the other at set master volumes, then quits: a run whose
/// output is recorded (tests/sound/capture.sh) shows what really reaches the sound device. Each step
/// starts its clips, lets them sound for its length, stops them and waits <see cref="Gap"/> in silence.
/// A step with a place plays its clips as the battle does (<see cref="ArenaSound"/>), from that place,
/// heard from the middle of a camera looking straight down (world +x is screen right, +z screen up).
/// </summary>
public static class SoundCheckScene
{
    public const int Index = 91;
    public const string Name = "soundcheck";

    /// <summary>Silence before the first step, so the recording starts quiet.</summary>
    public const float Lead = 0.3f;

    /// <summary>Silence after every step, so each step is a separate stretch of sound.</summary>
    public const float Gap = 0.4f;

    public const string DoneMessage = "Sound check done.";

    /// <summary>Where the placed blasts go: near and far straight up the screen, and off to the left.</summary>
    public static readonly Vec3 Near = new(0f, 0f, 5f), Far = new(0f, 0f, 40f), Left = new(-12f, 0f, 0f);

    /// <summary>
    /// What plays: the music (looped, as the menu plays it), then each effect, the same blast near, far and on
    /// the left, then at half and no volume.
    /// </summary>
    public static readonly IReadOnlyList<SoundCheckStep> Steps =
    [
        new([SynthClips.MenuTune], 0.8f, 1f),
        new([SynthClips.PurchaseChime], 1.2f, 1f),
        new([SynthClips.Shot], 0.45f, 1f),
        new([SynthClips.Explosion], 1.6f, 1f),
        new([SynthClips.Explosion], 1.6f, 1f, Near),
        new([SynthClips.Explosion], 1.6f, 1f, Far),
        new([SynthClips.Explosion], 1.6f, 1f, Left),
        new([SynthClips.PurchaseChime], 1.2f, 0.5f),
        new([SynthClips.MenuTune, SynthClips.PurchaseChime, SynthClips.Shot, SynthClips.Explosion], 1.6f, 0f),
    ];

    public static void Build(World world)
    {
        var cameraObj = world.CreateDetached("SoundCheckCamera");
        cameraObj.Transform.Position = new Vec3(0f, 30f, 0f);
        cameraObj.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        cameraObj.AddComponent(new Camera { Orthographic = true, OrthographicSize = 13f, Far = 100f, Background = Shapes.Hex(0x1C2A38), IsMain = true });
        world.Spawn(cameraObj);

        var ear = world.CreateDetached("SoundCheckEar");
        ear.AddComponent<AudioListener>();
        world.Spawn(ear);

        var placed = world.CreateDetached("SoundCheckPlaced");
        placed.AddComponent(ArenaSound.Placed(new AudioSource { PlayOnAwake = false }));
        world.Spawn(placed);

        var canvas = UiBuild.ScreenCanvas(world, "SoundCheckCanvas");
        var label = UiBuild.Label(world, "Playing", canvas.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(1100f, 80f), 40f, TextAlign.Center);
        world.Spawn(canvas.Owner);

        var player = world.CreateDetached("SoundCheck");
        player.AddComponent(new AudioSource { PlayOnAwake = false });
        player.AddComponent(new SoundCheckPlayer { Caption = label, Placed = placed.GetComponent<AudioSource>() });
        world.Spawn(player);
    }
}

/// <summary>One step of the sound check: these clips together, for this long, at this master volume, centred or from a place.</summary>
public sealed record SoundCheckStep(IReadOnlyList<string> Clips, float Seconds, float MasterVolume, Vec3? At = null);

/// <summary>Plays <see cref="SoundCheckScene.Steps"/> on its object's audio source, logging each, then quits the game.</summary>
public sealed class SoundCheckPlayer : Component
{
    public Label? Caption;
    public AudioSource? Placed;

    protected override void OnStart() => StartRoutine(Play());

    private IEnumerator Play()
    {
        var centred = GetComponent<AudioSource>()!;
        yield return new Wait(SoundCheckScene.Lead, unscaled: true);
        foreach (var step in SoundCheckScene.Steps)
        {
            World.Audio.MasterVolume = step.MasterVolume;
            var source = centred;
            if (step.At is Vec3 at && Placed is not null)
            {
                source = Placed;
                source.Transform.Position = at;
            }
            string where = step.At is Vec3 p ? string.Create(CultureInfo.InvariantCulture, $" from ({p.X:0}, {p.Z:0})") : "";
            string what = $"{string.Join(" + ", step.Clips)}{where} at master volume {step.MasterVolume.ToString("0.##", CultureInfo.InvariantCulture)}";
            World.Log.Info($"Sound check: {what}.");
            if (Caption is not null) Caption.Text = what;
            foreach (var name in step.Clips)
            {
                var clip = World.Audio.Clip(name);
                if (name == SynthClips.MenuTune)
                {
                    // The music loops on the source's own voice, as the menu's player does.
                    source.Clip = clip;
                    source.Loop = true;
                    source.Play();
                }
                else source.PlayOneShot(clip);
            }
            yield return new Wait(step.Seconds, unscaled: true);
            source.Stop();
            if (Caption is not null) Caption.Text = "";
            yield return new Wait(SoundCheckScene.Gap, unscaled: true);
        }
        World.Audio.MasterVolume = 1f;
        World.Log.Info(SoundCheckScene.DoneMessage);
        World.Quit();
    }
}
