namespace Corvanel.Engine.Audio;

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
