/*
 * Checks what the audio device is asked to play when tanks blow up and bullets fizzle out. A
 * recording backend is installed before the battle loads and keeps the clip, volume and pan of
 * each start. The player is parked in a corner, so the position of the listener is known. The
 * tests then cause one sound at a time at a chosen offset from the listener and compare volumes
 * and pans.
 */
using TankArena.Game.Tests.Match;
using TankArena.Match;
using TankArena.Platform.Audio;
using TankArena.Platform.Maths;
using TankArena.Scenes;
using TankArena.Tank;

namespace TankArena.Game.Tests.Scenes;

/// <summary>The battle is heard from the camera's focus: blasts and fizzles fade with distance, and the player's own sit forward.</summary>
public sealed class BattleSoundTests : IDisposable
{
    /// <summary>Every voice the device was asked to start, with its volume and pan.</summary>
    private sealed class Device : IAudioBackend
    {
        /// <summary>
        /// Grows until it is cleared. The helpers empty it before each sound, so that what they
        /// find afterwards is the sound they caused.
        /// </summary>
        public readonly List<(string Clip, float Volume, float Pan)> Started = new();
        public bool IsAudible => true;
        public void Prepare(AudioClip clip) { }
        public void Start(int voice, AudioClip clip, float volume, float pan, float pitch, bool loop, float startSeconds) =>
            Started.Add((clip.Name, volume, pan));
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetPan(int voice, float pan) { }
        public void SetPitch(int voice, float pitch) { }
        public void SetMasterVolume(float volume) { }
        public void Update() { }
        public void Dispose() { }
    }

    private readonly Device _device = new();
    private readonly BattleFixture _battle;

    public BattleSoundTests()
    {
        _battle = new BattleFixture(seed: 3, beforeLoad: host => host.World.Audio.Backend = _device);
        // The player waits in a corner with the camera, and so the ear, on it.
        _battle.Player.m_Instance.Transform.Position = new Vec3(-30f, 0f, -30f);
        // Placing the camera again after the move brings its focus to the player. The first test
        // checks that the ear then stands at (-30, 0, -30).
        _battle.Game.m_CameraControl.SetStartPositionAndSize();
        _battle.Step();
    }

    public void Dispose() => _battle.Dispose();

    private Vec3 Ear => _battle.Host.World.Audio.Listener!.Transform.Position;

    /// <summary>
    /// Moves the tank, lets bot 9 destroy it and returns the explosion that was started. With none
    /// started the result is a default tuple of volume 0, and with two SingleOrDefault throws. Each
    /// call uses up a tank, so the tests pass a different one every time and keep bot 9 as the
    /// killer.
    /// </summary>
    private (string Clip, float Volume, float Pan) BlastOf(TankManager tank, Vec3 at)
    {
        _device.Started.Clear();
        tank.m_Instance.Transform.Position = at;
        _battle.Kill(tank, _battle.Bot(9));
        return _device.Started.SingleOrDefault(v => v.Clip == SynthClips.Explosion);
    }

    [Fact]
    public void The_ear_is_on_the_camera_s_focus_and_a_blast_fades_with_its_distance_from_it()
    {
        Assert.Equal(new Vec3(-30f, 0f, -30f), Ear);
        var beside = BlastOf(_battle.Bot(1), Ear + new Vec3(3f, 0f, 0f));
        var across = BlastOf(_battle.Bot(2), Ear + new Vec3(32f, 0f, 0f));
        Assert.Equal(1f, beside.Volume, 3);
        // Beyond MinDistance the volume is MinDistance divided by the distance; the blast 3 units
        // away is still at full volume.
        Assert.Equal(ArenaSound.MinDistance / 32f, across.Volume, 3);
        Assert.True(beside.Volume >= 2f * across.Volume);

        // The far corner is out of hearing: nothing is started for it at all.
        BlastOf(_battle.Bot(3), new Vec3(30f, 0f, 30f));
        // From (-30, -30) to (30, 30) is about 85 units, against 32 for the blast that was still
        // heard. The record is checked itself, because a default tuple would not tell silence from
        // a start at volume 0.
        Assert.DoesNotContain(_device.Started, v => v.Clip == SynthClips.Explosion);
    }

    [Fact]
    public void A_blast_up_the_screen_is_centred_one_to_the_side_is_panned_and_the_player_s_own_is_louder_and_nearer_the_middle()
    {
        // The rig faces +x, so screen right is −z.
        var ahead = BlastOf(_battle.Bot(1), Ear + new Vec3(5f, 0f, 0f));
        // With right at −z, this offset lies ten units to the right, so the pan has to be
        // positive.
        var right = BlastOf(_battle.Bot(2), Ear + new Vec3(0f, 0f, -10f));
        Assert.Equal(0f, ahead.Pan, 2);
        Assert.True(right.Pan > 0.2f, $"pan {right.Pan}");

        var botBeside = BlastOf(_battle.Bot(4), Ear + new Vec3(0f, 0f, -10f));
        var own = BlastOf(_battle.Player, Ear + new Vec3(0f, 0f, -10f));
        // Both blasts happen at the same spot, so distance cancels out and only the foreground
        // gain and pan share set them apart.
        Assert.Equal(botBeside.Volume * AudioSource.ForegroundGain, own.Volume, 3);
        Assert.Equal(botBeside.Pan * AudioSource.ForegroundPanShare, own.Pan, 3);
    }

    [Fact]
    public void A_fizzle_is_placed_where_the_bullet_ends_and_the_player_s_own_sits_forward()
    {
        var world = _battle.Host.World;
        float FizzleAt(TankManager shooter, Vec3 at)
        {
            _device.Started.Clear();
            var bullet = world.Instantiate(_battle.Game.m_Bullet!, at, Quat.Identity).GetComponent<BulletController>()!;
            bullet.m_Source = shooter;
            // At speed zero the bullet stays where it was spawned, so it fizzles at the distance
            // passed in once its lifetime has run out.
            bullet.m_Speed = 0f;
            _battle.Host.StepSeconds(bullet.m_MaxLifeTime + 0.05f);
            return _device.Started.Single(v => v.Clip == SynthClips.BulletFizzle).Volume;
        }

        float near = FizzleAt(_battle.Bot(1), Ear + new Vec3(2f, 0f, 0f));
        float far = FizzleAt(_battle.Bot(1), Ear + new Vec3(24f, 0f, 0f));
        float own = FizzleAt(_battle.Player, Ear + new Vec3(2f, 0f, 0f));
        // The fizzle at 2 units is the full-volume reference, so the ratio holds whatever level
        // the clip itself is played at. This needs MinDistance to be at least 2.
        Assert.Equal(ArenaSound.MinDistance / 24f * near, far, 3);
        Assert.Equal(near * AudioSource.ForegroundGain, own, 3);
    }
}
