namespace Corvanel.Engine.Audio;

/// <summary>What a source's sound is, for the mix: sound effects or music.</summary>
public enum AudioChannel
{
    /// <summary>Engines, shots, hits, splashes, the interface's sounds (the default).</summary>
    Effects,
    /// <summary>Tunes.</summary>
    Music,
}

/// <summary>
/// The engine's mix: a master volume and one per channel, each 0–1 (clamped; NaN is silent), multiplying every
/// source's <see cref="AudioSource.OutputVolume"/>. Reach it with <c>engine.State&lt;AudioMix&gt;()</c>; all three
/// start at 1. A settings screen sets them; the sound backend needs to know nothing of them.
/// </summary>
public sealed class AudioMix
{
    private float mMaster = 1f, mEffects = 1f, mMusic = 1f;

    /// <summary>Every sound's volume factor.</summary>
    public float Master { get => mMaster; set => mMaster = VectorMath.Clamp01(value); }

    /// <summary>The factor of <see cref="AudioChannel.Effects"/> sources.</summary>
    public float Effects { get => mEffects; set => mEffects = VectorMath.Clamp01(value); }

    /// <summary>The factor of <see cref="AudioChannel.Music"/> sources.</summary>
    public float Music { get => mMusic; set => mMusic = VectorMath.Clamp01(value); }

    /// <summary>The factor a source on <paramref name="channel"/> is heard at: the master's times the channel's.</summary>
    public float Of(AudioChannel channel) => mMaster * (channel == AudioChannel.Music ? mMusic : mEffects);
}
