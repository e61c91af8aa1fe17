namespace TankArena.Platform.Audio;

/// <summary>
/// The game's sounds, made from numbers so the game ships no sound files. The clips are registered
/// with their lengths and rendered the first time a sound device reads them (a silent run never does).
/// Every clip is deterministic: the same samples on every run and machine.
/// </summary>
public static class SynthClips
{
    public const int SampleRate = 44100;

    public const string Explosion = "Explosion";
    public const string BulletFizzle = "BulletFizzle";
    public const string PurchaseChime = "PurchaseChime";
    public const string MenuTune = "MenuTune";
    public const string Shot = "Shot";
    public const string EngineIdling = "EngineIdling";
    public const string EngineDriving = "EngineDriving";

    private const float ExplosionSeconds = 1.6f;
    private const float FizzleSeconds = 0.3f;
    private const float ChimeSeconds = 1.2f;
    private const float ShotSeconds = 0.45f;
    private const float EngineSeconds = 1f;
    private const float Beat = 0.5f;
    private const float TuneSeconds = 16 * Beat;

    public static void RegisterAll(AudioSystem audio)
    {
        audio.Register(Lazy(Explosion, ExplosionSeconds, MakeExplosion));
        audio.Register(Lazy(BulletFizzle, FizzleSeconds, MakeBulletFizzle));
        audio.Register(Lazy(PurchaseChime, ChimeSeconds, MakePurchaseChime));
        audio.Register(Lazy(MenuTune, TuneSeconds, MakeMenuTune));
        audio.Register(Lazy(Shot, ShotSeconds, MakeShot));
        audio.Register(Lazy(EngineIdling, EngineSeconds, () => MakeEngine(EngineIdling, 32.0, 0.35f)));
        audio.Register(Lazy(EngineDriving, EngineSeconds, () => MakeEngine(EngineDriving, 48.0, 0.6f)));

        // Past these, more of the same sound adds only loudness: the weakest voice gives way.
        audio.SetVoiceLimit(Explosion, 4);
        audio.SetVoiceLimit(BulletFizzle, 5);
        audio.SetVoiceLimit(Shot, 4);
        audio.SetVoiceLimit(EngineIdling, 3);
        audio.SetVoiceLimit(EngineDriving, 3);
        audio.SetVoiceLimit(PurchaseChime, 2);
    }

    private static AudioClip Lazy(string name, float seconds, Func<AudioClip> make) =>
        new(name, SampleRate, SynthBuffer.FrameCount(seconds, SampleRate), () => make().Samples);

    /// <summary>A deep boom: a falling thump under rumbling, darkening noise, about 1.6 s.</summary>
    public static AudioClip MakeExplosion()
    {
        var buffer = new SynthBuffer(SampleRate, ExplosionSeconds);
        var noise = new SynthNoise(0xB00Au);
        var low = new LowPass();
        var rumble = new LowPass();
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float attack = MathF.Min(1f, t / 0.004f);
            float n = noise.Next();
            // The noise darkens as it decays: bright crack first, rolling rumble after.
            float crack = low.Process(n, 6000f * MathF.Exp(-t * 9f) + 250f, SampleRate) * MathF.Exp(-t * 3.2f);
            float roll = rumble.Process(n, 140f, SampleRate) * 7f * MathF.Exp(-t * 1.8f);
            double hz = 38 + 90 * Math.Exp(-t * 7);
            phase += hz / SampleRate;
            float thump = Osc.Sine(phase) * MathF.Exp(-t * 5f) * 0.9f;
            buffer.Samples[i] = attack * (crack * 0.55f + roll + thump);
        }
        buffer.Normalize(0.9f);
        buffer.FadeEnds(0.002f);
        return buffer.ToClip(Explosion);
    }

    /// <summary>A short hiss with a falling whistle, about 0.3 s.</summary>
    public static AudioClip MakeBulletFizzle()
    {
        var buffer = new SynthBuffer(SampleRate, FizzleSeconds);
        var noise = new SynthNoise(0xF122u);
        var low = new LowPass();
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            float hiss = (n - low.Process(n, 2500f, SampleRate)) * MathF.Exp(-t * 14f);
            phase += (1900 - 1500 * Math.Min(1, t / 0.25)) / SampleRate;
            float whistle = Osc.Sine(phase) * 0.35f * MathF.Exp(-t * 10f);
            buffer.Samples[i] = MathF.Min(1f, t / 0.002f) * (hiss + whistle);
        }
        buffer.Normalize(0.6f);
        buffer.FadeEnds(0.002f);
        return buffer.ToClip(BulletFizzle);
    }

    /// <summary>Three bell notes rising through a major chord, about 1.2 s.</summary>
    public static AudioClip MakePurchaseChime()
    {
        var buffer = new SynthBuffer(SampleRate, ChimeSeconds);
        int[] notes = { 76, 80, 83, 88 }; // E5 G#5 B5 E6
        for (int k = 0; k < notes.Length; k++)
            Bell(buffer, (int)(k * 0.075f * SampleRate), Osc.NoteHz(notes[k]), 1.1f - k * 0.15f, k == notes.Length - 1 ? 0.8f : 0.55f);
        buffer.Normalize(0.7f);
        buffer.FadeEnds(0.003f);
        return buffer.ToClip(PurchaseChime);
    }

    private static void Bell(SynthBuffer buffer, int start, double hz, float seconds, float gain)
    {
        int n = (int)(seconds * SampleRate);
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            double p = hz * t;
            // Frequency-modulated sine: a metallic partial that fades faster than the body of the note.
            float mod = Osc.Sine(p * 3.5) * 1.2f * MathF.Exp(-t * 6f);
            float body = (float)Math.Sin(2 * Math.PI * p + mod);
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * 4.5f);
            buffer.Samples[start + i] += gain * env * (body + 0.25f * Osc.Sine(p * 2) * MathF.Exp(-t * 8f));
        }
    }

    /// <summary>A cannon shot: a sharp crack over a short thump, about 0.45 s.</summary>
    public static AudioClip MakeShot()
    {
        var buffer = new SynthBuffer(SampleRate, ShotSeconds);
        var noise = new SynthNoise(0x5407u);
        var low = new LowPass();
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float crack = low.Process(noise.Next(), 3500f * MathF.Exp(-t * 12f) + 300f, SampleRate) * MathF.Exp(-t * 9f);
            phase += (60 + 120 * Math.Exp(-t * 30)) / SampleRate;
            float thump = Osc.Sine(phase) * MathF.Exp(-t * 12f);
            buffer.Samples[i] = MathF.Min(1f, t / 0.001f) * (crack * 1.3f + thump);
        }
        buffer.Normalize(0.75f);
        buffer.FadeEnds(0.002f);
        return buffer.ToClip(Shot);
    }

    /// <summary>
    /// A looping engine hum one second long. The firing rate is a whole number of cycles a second and the
    /// wobble a whole number of periods, so the loop joins without a click.
    /// </summary>
    public static AudioClip MakeEngine(string name, double firingHz, float roughness)
    {
        var buffer = new SynthBuffer(SampleRate, EngineSeconds);
        var noise = new SynthNoise(0xE761u);
        var low = new LowPass();
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)SampleRate;
            double p = firingHz * t;
            float wobble = 1f + 0.15f * Osc.Sine(4 * t);
            float tone = Osc.Sine(p) + 0.6f * Osc.Sine(2 * p) + 0.3f * Osc.Triangle(3 * p);
            float grit = low.Process(noise.Next(), 400f, SampleRate) * roughness * 2f;
            buffer.Samples[i] = wobble * (tone * (0.8f + 0.2f * Osc.SoftSquare(p)) + grit);
        }
        buffer.Normalize(0.5f);
        return buffer.ToClip(name);
    }

    /// <summary>
    /// The menu music: eight seconds at 120 beats a minute, C – A minor – F – G, one bar each, with a soft
    /// pad, a round bass, a plucked arpeggio and light drums. Note tails wrap to the start so it loops seamlessly.
    /// </summary>
    public static AudioClip MakeMenuTune()
    {
        const float beat = Beat;
        var buffer = new SynthBuffer(SampleRate, TuneSeconds);
        int[][] chords =
        {
            new[] { 60, 64, 67 }, // C
            new[] { 57, 60, 64 }, // A minor
            new[] { 53, 57, 60 }, // F
            new[] { 55, 59, 62 }, // G
        };
        int[] bassRoots = { 36, 33, 29, 31 };
        // Arpeggio pattern over each chord, eighth notes: indexes into the chord, +12 for an octave up.
        int[] pattern = { 0, 1, 2, 13, 12, 2, 1, 2 };
        int[] melodyTop = { 79, 76, 77, 74 }; // a held high note on each bar's third beat

        for (int bar = 0; bar < 4; bar++)
        {
            float barStart = bar * 4 * beat;
            foreach (var note in chords[bar]) Pad(buffer, barStart, 4 * beat, Osc.NoteHz(note), 0.09f);
            Bass(buffer, barStart, 1.7f * beat, Osc.NoteHz(bassRoots[bar]), 0.5f);
            Bass(buffer, barStart + 2 * beat, 1.5f * beat, Osc.NoteHz(bassRoots[bar]), 0.4f);
            Bass(buffer, barStart + 3.5f * beat, 0.45f * beat, Osc.NoteHz(bassRoots[bar] + 12), 0.25f);
            for (int step = 0; step < 8; step++)
            {
                int idx = pattern[step];
                int midi = chords[bar][idx % 12] + 12 + (idx >= 12 ? 12 : 0);
                Pluck(buffer, barStart + step * beat * 0.5f, Osc.NoteHz(midi), step % 2 == 0 ? 0.16f : 0.11f);
            }
            Pluck(buffer, barStart + 2 * beat, Osc.NoteHz(melodyTop[bar]), 0.14f, decay: 2.2f);
            for (int b = 0; b < 4; b++)
            {
                float at = barStart + b * beat;
                if (b % 2 == 0) Kick(buffer, at, 0.55f);
                else Snare(buffer, at, 0.16f, (uint)(bar * 4 + b + 1));
                HiHat(buffer, at + beat * 0.5f, 0.07f, (uint)(100 + bar * 4 + b));
            }
        }
        buffer.Normalize(0.6f);
        return buffer.ToClip(MenuTune);
    }

    private static void Pad(SynthBuffer buffer, float start, float length, double hz, float gain)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)((length + 0.6f) * SampleRate);
        double step = hz / SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.35f) * (t < length ? 1f : MathF.Exp(-(t - length) * 6f));
            double p = step * i;
            // Two slightly detuned voices for a gentle chorus.
            float v = Osc.Triangle(p * 1.003) + Osc.Triangle(p * 0.997) + 0.5f * MathF.Sin((float)(p % 1.0) * 4f * MathF.PI);
            buffer.Add(s0 + i, gain * env * v * 0.5f);
        }
    }

    private static void Bass(SynthBuffer buffer, float start, float length, double hz, float gain)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)((length + 0.08f) * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t * 1.8f) * (t < length ? 1f : MathF.Exp(-(t - length) * 40f));
            float v = Osc.Sine(hz * t) + 0.3f * Osc.Sine(hz * t * 2) + 0.1f * Osc.SoftSquare(hz * t);
            buffer.Add(s0 + i, gain * env * v);
        }
    }

    private static void Pluck(SynthBuffer buffer, float start, double hz, float gain, float decay = 5f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(Math.Min(1.5f, 4.5f / decay) * SampleRate);
        var filter = new LowPass();
        float env = 1f, fall = MathF.Exp(-decay / SampleRate);
        float coefficient = 0f;
        double step = hz / SampleRate;
        for (int i = 0; i < n; i++)
        {
            // The brightness fades faster than the loudness, like a plucked string; the cutoff moves slowly
            // enough to be updated every few samples.
            if ((i & 31) == 0)
                coefficient = LowPass.Coefficient((float)(hz * (1.5 + 8 * Math.Exp(-i / (double)SampleRate * 10))), SampleRate);
            float phase = (float)(step * i % 1.0);
            float sine = MathF.Sin(phase * 2f * MathF.PI);
            float raw = Osc.SoftClip(3f * sine) * 0.6f + sine;
            float attack = MathF.Min(1f, i / (0.002f * SampleRate));
            buffer.Add(s0 + i, gain * attack * env * filter.Process(raw, coefficient));
            env *= fall;
        }
    }

    private static void Kick(SynthBuffer buffer, float start, float gain)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(0.3f * SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            phase += (45 + 110 * Math.Exp(-t * 35)) / SampleRate;
            buffer.Add(s0 + i, gain * MathF.Min(1f, t / 0.001f) * MathF.Exp(-t * 14f) * Osc.Sine(phase));
        }
    }

    private static void Snare(SynthBuffer buffer, float start, float gain, uint seed)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(0.2f * SampleRate);
        var noise = new SynthNoise(0x5A4Eu * seed);
        var low = new LowPass();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float x = noise.Next();
            float bright = x - low.Process(x, 1200f, SampleRate);
            float body = Osc.Sine(190 * t) * MathF.Exp(-t * 30f) * 0.5f;
            buffer.Add(s0 + i, gain * MathF.Exp(-t * 22f) * (bright + body));
        }
    }

    private static void HiHat(SynthBuffer buffer, float start, float gain, uint seed)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(0.06f * SampleRate);
        var noise = new SynthNoise(0x4147u * seed);
        var low = new LowPass();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float x = noise.Next();
            buffer.Add(s0 + i, gain * MathF.Exp(-t * 70f) * (x - low.Process(x, 7000f, SampleRate)));
        }
    }
}
