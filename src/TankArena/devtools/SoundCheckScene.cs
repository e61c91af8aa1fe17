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

    /// <summary>What plays: the music (looped, as the menu plays it), then each effect, then at half and no volume.</summary>
    public static readonly IReadOnlyList<SoundCheckStep> Steps =
    [
        new([SynthClips.MenuTune], 0.8f, 1f),
        new([SynthClips.PurchaseChime], 1.2f, 1f),
        new([SynthClips.Shot], 0.45f, 1f),
        new([SynthClips.Explosion], 1.6f, 1f),
        new([SynthClips.PurchaseChime], 1.2f, 0.5f),
        new([SynthClips.MenuTune, SynthClips.PurchaseChime, SynthClips.Shot, SynthClips.Explosion], 1.6f, 0f),
    ];

    public static void Build(World world)
    {
        var cameraObj = world.CreateDetached("SoundCheckCamera");
        cameraObj.AddComponent(new Camera { Background = Shapes.Hex(0x1C2A38), IsMain = true });
        world.Spawn(cameraObj);

        var canvas = UiBuild.ScreenCanvas(world, "SoundCheckCanvas");
        var label = UiBuild.Label(world, "Playing", canvas.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(1100f, 80f), 40f, TextAlign.Center);
        world.Spawn(canvas.Owner);

        var player = world.CreateDetached("SoundCheck");
        player.AddComponent(new AudioSource { PlayOnAwake = false });
        player.AddComponent(new SoundCheckPlayer { Caption = label });
        world.Spawn(player);
    }
}

/// <summary>One step of the sound check: these clips together, for this long, at this master volume.</summary>
public sealed record SoundCheckStep(IReadOnlyList<string> Clips, float Seconds, float MasterVolume);

/// <summary>Plays <see cref="SoundCheckScene.Steps"/> on its object's audio source, logging each, then quits the game.</summary>
public sealed class SoundCheckPlayer : Component
{
    public Label? Caption;

    protected override void OnStart() => StartRoutine(Play());

    private IEnumerator Play()
    {
        var source = GetComponent<AudioSource>()!;
        yield return new Wait(SoundCheckScene.Lead, unscaled: true);
        foreach (var step in SoundCheckScene.Steps)
        {
            World.Audio.MasterVolume = step.MasterVolume;
            string what = $"{string.Join(" + ", step.Clips)} at master volume {step.MasterVolume.ToString("0.##", CultureInfo.InvariantCulture)}";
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
