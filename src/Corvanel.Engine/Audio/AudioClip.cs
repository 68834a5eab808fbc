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

/// <summary>Simple synthesised sounds (deterministic).</summary>
public static class SoundSynth
{
    /// <summary>A sine tone with short fades at both ends.</summary>
    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f, string name = "tone")
        => AudioClip.FromFunction(name, seconds, t => volume * Fade(t, seconds, 0.01f) * MathF.Sin(2f * MathF.PI * frequency * t));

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
