namespace Corvanel.Engine.Audio;

/// <summary>A sound as 16-bit PCM samples made in code (interleaved left, right when it has two channels). Clips are
/// shared assets: cloning an object keeps pointing at the same clip, and many sources may play one clip. The clip
/// does not change once made; the backend uploads it on first use.</summary>
public sealed class AudioClip : ISharedAsset
{
    private readonly short[] mSamples;

    /// <summary>A clip over <paramref name="samples"/> (kept, not copied: do not change the array afterwards) at
    /// <paramref name="sampleRate"/> frames a second with one or two channels. A rate of 0 or less, another channel
    /// count, or a sample count that is no multiple of the channels throws; null samples throw
    /// <see cref="NullReferenceException"/>. An empty array is a clip of length 0.</summary>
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

    /// <summary>Name for logs and tools; nothing looks clips up by it.</summary>
    public string Name { get; set; }
    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }
    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }
    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount => mSamples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;
    /// <summary>The samples, interleaved by channel.</summary>
    public ReadOnlySpan<short> Samples => mSamples;

    /// <summary>A mono clip of <paramref name="seconds"/> (at least one sample) from <paramref name="wave"/>, a function
    /// of time in seconds returning −1…1 (clamped; NaN gives silence), called once per sample on the calling thread.</summary>
    public static AudioClip FromFunction(string name, float seconds, Func<float, float> wave, int sampleRate = 22050)
    {
        int n = System.Math.Max(1, (int)(seconds * sampleRate));
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)(System.Math.Clamp(wave((float)i / sampleRate), -1f, 1f) * 32767f);
        return new AudioClip(name, s, sampleRate);
    }
}

/// <summary>Simple synthesised sounds (deterministic: the same arguments give the same samples).</summary>
public static class SoundSynth
{
    /// <summary>A mono sine tone at <paramref name="frequency"/> hertz for <paramref name="seconds"/>, peaking at
    /// <paramref name="volume"/> (0–1), with 10 ms fades at both ends, at 22,050 samples a second. Each call makes a new
    /// clip: keep it (or cache it in <see cref="AssetCache"/>) rather than making one per play.</summary>
    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f, string name = "tone")
        => AudioClip.FromFunction(name, seconds, t => volume * Fade(t, seconds, 0.01f) * MathF.Sin(2f * MathF.PI * frequency * t));

    private static float Fade(float t, float length, float edge) => MathF.Min(1f, MathF.Min(t / edge, (length - t) / edge));
}
