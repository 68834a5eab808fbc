namespace Corvanel.Engine;

/// <summary>A sound as 16-bit PCM samples made in code (interleaved when it has two channels). Clips are shared assets.</summary>
public sealed class AudioClip : ISharedAsset
{
    private readonly short[] mSamples;

    public AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count must be a multiple of the channel count", nameof(samples));
        Name = name;
        mSamples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; set; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => mSamples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;
    public ReadOnlySpan<short> Samples => mSamples;

    /// <summary>A mono clip from a function of time in seconds returning −1…1.</summary>
    public static AudioClip FromFunction(string name, float seconds, Func<float, float> wave, int sampleRate = 22050)
    {
        int n = System.Math.Max(1, (int)(seconds * sampleRate));
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)(System.Math.Clamp(wave((float)i / sampleRate), -1f, 1f) * 32767f);
        return new AudioClip(name, s, sampleRate);
    }
}

/// <summary>Sounds the game uses, synthesised (deterministic: fixed seeds).</summary>
public static class SoundSynth
{
    /// <summary>A sine tone with short fades at both ends.</summary>
    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f, string name = "tone")
        => AudioClip.FromFunction(name, seconds, t => volume * Fade(t, seconds, 0.01f) * MathF.Sin(2f * MathF.PI * frequency * t));

    /// <summary>A cannon shot: a low thump and a burst of noise dying away.</summary>
    public static AudioClip Cannon(string name = "cannon")
    {
        var rng = new GameRandom(11);
        float lp = 0f;
        return AudioClip.FromFunction(name, 1.2f, t =>
        {
            float env = MathF.Exp(-t * 5f);
            lp += (rng.Range(-1f, 1f) - lp) * 0.15f;
            float thump = MathF.Sin(2f * MathF.PI * (55f - 25f * t) * t) * MathF.Exp(-t * 7f);
            return 0.9f * (0.6f * thump + 0.8f * lp * env) * MathF.Min(1f, t * 400f);
        });
    }

    /// <summary>An explosion: a longer rumble of filtered noise.</summary>
    public static AudioClip Explosion(string name = "explosion")
    {
        var rng = new GameRandom(23);
        float lp = 0f;
        return AudioClip.FromFunction(name, 2f, t =>
        {
            lp += (rng.Range(-1f, 1f) - lp) * 0.06f;
            return 1.8f * lp * MathF.Exp(-t * 2.2f) * MathF.Min(1f, t * 200f);
        });
    }

    /// <summary>A splash: bright noise with a quick decay.</summary>
    public static AudioClip Splash(string name = "splash")
    {
        var rng = new GameRandom(37);
        float prev = 0f;
        return AudioClip.FromFunction(name, 0.8f, t =>
        {
            float n = rng.Range(-1f, 1f);
            float hp = n - prev; prev = n;
            return 0.45f * hp * MathF.Exp(-t * 6f) * MathF.Min(1f, t * 100f);
        });
    }

    /// <summary>A seamless engine hum for looping (a whole number of cycles of each partial in one second).</summary>
    public static AudioClip EngineHum(string name = "engine")
        => AudioClip.FromFunction(name, 1f, t =>
            0.25f * MathF.Sin(2f * MathF.PI * 48f * t) + 0.12f * MathF.Sin(2f * MathF.PI * 96f * t) + 0.06f * MathF.Sin(2f * MathF.PI * 150f * t)
            * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 8f * t)));

    private static float Fade(float t, float length, float edge) => MathF.Min(1f, MathF.Min(t / edge, (length - t) / edge));
}

/// <summary>
/// Plays an <see cref="AudioClip"/>. The engine keeps track of play state (a clip that does not loop stops after its
/// length, sped up by the pitch); the audio backend, if there is a sound device, makes it heard.
/// </summary>
public sealed class AudioSource : Component
{
    private bool mPlaying;
    private float mTime;
    private float mPitch = 1f;
    private float mVolume = 1f;

    public AudioClip? Clip { get; set; }
    /// <summary>Loudness 0–1.</summary>
    public float Volume { get => mVolume; set => mVolume = System.Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed and pitch (1 = as recorded); kept above zero.</summary>
    public float Pitch { get => mPitch; set => mPitch = System.Math.Clamp(value, 0.01f, 4f); }
    public bool Loop { get; set; }
    /// <summary>Starts playing when the component first runs.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying => mPlaying;
    /// <summary>Seconds into the clip.</summary>
    public float Time => mTime;

    /// <summary>Raised by every <see cref="Play"/>, so the backend restarts the sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays the clip from its beginning (does nothing without a clip).</summary>
    public void Play()
    {
        if (Clip is null) return;
        mPlaying = true;
        mTime = 0f;
        PlayCount++;
    }

    public void Stop()
    {
        mPlaying = false;
        mTime = 0f;
    }

    protected internal override void OnEnabled() => RenderWorld.Current.AudioSources.Add(this);

    protected internal override void OnDisabled()
    {
        RenderWorld.Current.AudioSources.Remove(this);
        mPlaying = false;
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && !mPlaying) Play();
    }

    protected internal override void OnFrame()
    {
        if (!mPlaying || Clip is null) { mPlaying &= Clip is not null; return; }
        mTime += GameTime.FrameTime * mPitch;
        float len = Clip.Length;
        if (mTime < len) return;
        if (Loop && len > 0f) mTime %= len;
        else { mPlaying = false; mTime = 0f; }
    }
}
