using System.Runtime.InteropServices;

namespace Corvanel.Engine.Audio;

/// <summary>A sound started by <see cref="AudioSource.PlayOneShot"/>: it plays to its end beside the source's clip
/// and beside other one-shots. <see cref="Serial"/> numbers the source's one-shots from 1, so the backend can tell new ones.</summary>
/// <param name="Clip">The sound.</param>
/// <param name="VolumeScale">Factor on the source's <see cref="AudioSource.Volume"/>.</param>
/// <param name="Time">Seconds into the clip (game time × pitch since it started).</param>
/// <param name="Serial">The source's count of one-shots when this one started (1 for the first).</param>
public readonly record struct OneShot(AudioClip Clip, float VolumeScale, float Time, int Serial);

/// <summary>
/// Plays an <see cref="AudioClip"/>, and one-shot sounds over it. The engine keeps track of play state (a clip that
/// does not loop stops after its length, sped up by the pitch; a one-shot ends after its clip's length); the audio
/// backend, if there is a sound device, makes it heard. Play time follows game time (<see cref="GameTime.FrameTime"/>),
/// so a paused game (time scale 0) holds its sounds where they are. Only an enabled source on an active object is
/// heard. Use it on the engine's thread; playing allocates nothing once the one-shot list has grown.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots sounding at once on one source; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 16;

    private readonly List<OneShot> mOneShots = new(4);
    private bool mPlaying;
    private float mTime;
    private float mPitch = 1f;
    private float mVolume = 1f;
    private int mOneShotSerial;

    /// <summary>The source's own sound, started by <see cref="Play"/>; null plays nothing. Changing it does not restart
    /// playing: call <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Loudness as given (values above 1 are kept, so a script can read back what it set); the sound is
    /// played at <see cref="OutputVolume"/>.</summary>
    public float Volume { get => mVolume; set => mVolume = value; }

    /// <summary>The loudness heard: <see cref="Volume"/> clamped to 0–1 (NaN is silent), times the engine's
    /// <see cref="AudioMix"/> for the source's <see cref="Channel"/>.</summary>
    public float OutputVolume => VectorMath.Clamp01(mVolume) * Mix;

    /// <summary>Which of the mix's channels the source plays on (<see cref="AudioChannel.Effects"/> by default).</summary>
    public AudioChannel Channel { get; set; }

    private float Mix => SceneObject.mEngine is { IsDisposed: false } e ? e.State<AudioMix>().Of(Channel) : 1f;

    /// <summary>Playback speed and pitch (1 = as recorded), kept within 0.01–4; it speeds the clip and the one-shots alike.</summary>
    public float Pitch { get => mPitch; set => mPitch = System.Math.Clamp(value, 0.01f, 4f); }
    /// <summary>Whether the clip starts over at its end instead of stopping (one-shots never loop).</summary>
    public bool Loop { get; set; }
    /// <summary>Starts playing at the component's first-frame hook (unless it is already playing).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Whether the source's own clip plays (one-shots are counted by <see cref="OneShotCount"/>).</summary>
    public bool IsPlaying => mPlaying;
    /// <summary>Seconds into the clip (game time × pitch since <see cref="Play"/>; 0 after <see cref="Stop"/> or the clip's end).</summary>
    public float Time => mTime;

    /// <summary>Raised by every <see cref="Play"/> that has a clip, so the backend restarts the sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Raised by every <see cref="Stop"/> and when the source is disabled, so the backend silences its one-shots.</summary>
    public int StopCount { get; private set; }

    /// <summary>The one-shots still sounding, oldest first. A view of the source's list: read it before the source
    /// plays, stops or runs again.</summary>
    public ReadOnlySpan<OneShot> OneShots => CollectionsMarshal.AsSpan(mOneShots);

    /// <summary>Number of one-shots still sounding (at most <see cref="MaxOneShots"/>).</summary>
    public int OneShotCount => mOneShots.Count;

    /// <summary>The loudness heard for a one-shot: <see cref="Volume"/> × its scale, clamped to 0–1, times the mix.</summary>
    public float OneShotOutputVolume(in OneShot shot) => VectorMath.Clamp01(mVolume * shot.VolumeScale) * Mix;

    /// <summary>Plays the clip from its beginning, also when it already plays (does nothing without a clip). On a
    /// disabled source it is heard once the source is enabled (disabling, in turn, stops it).</summary>
    public void Play()
    {
        if (Clip is null) return;
        mPlaying = true;
        mTime = 0f;
        PlayCount++;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/>, overlapping the
    /// source's clip and the one-shots still sounding (four calls in one frame are four sounds). Does nothing without
    /// a clip or while the source is disabled. With <see cref="MaxOneShots"/> sounding, the oldest is dropped.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        if (mOneShots.Count >= MaxOneShots) mOneShots.RemoveAt(0);
        mOneShots.Add(new OneShot(clip, volumeScale, 0f, ++mOneShotSerial));
    }

    /// <summary>Stops the clip (back to its beginning) and every one-shot.</summary>
    public void Stop()
    {
        mPlaying = false;
        mTime = 0f;
        mOneShots.Clear();
        StopCount++;
    }

    /// <summary>Registers the source with the engine's <see cref="RenderWorld"/>, where the backend finds it.</summary>
    protected internal override void OnEnabled() => Engine.RenderWorld.AudioSources.Add(this);

    /// <summary>Leaves the render world and stops the clip and the one-shots (raising <see cref="StopCount"/>).</summary>
    protected internal override void OnDisabled()
    {
        Engine.RenderWorld.AudioSources.Remove(this);
        mPlaying = false;
        mOneShots.Clear();
        StopCount++;
    }

    /// <summary>Plays the clip when <see cref="PlayOnStart"/> is set.</summary>
    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && !mPlaying) Play();
    }

    /// <summary>Advances the clip and the one-shots by the frame's game time × pitch, ending those past their end.</summary>
    protected internal override void OnFrame()
    {
        float step = GameTime.FrameTime * mPitch;
        AdvanceOneShots(step);
        if (!mPlaying || Clip is null) { mPlaying &= Clip is not null; return; }
        mTime += step;
        float len = Clip.Length;
        if (mTime < len) return;
        if (Loop && len > 0f) mTime %= len;
        else { mPlaying = false; mTime = 0f; }
    }

    private void AdvanceOneShots(float step)
    {
        int kept = 0;
        for (int i = 0; i < mOneShots.Count; i++)
        {
            var s = mOneShots[i];
            float t = s.Time + step;
            if (t >= s.Clip.Length) continue;
            mOneShots[kept++] = s with { Time = t };
        }
        if (kept < mOneShots.Count) mOneShots.RemoveRange(kept, mOneShots.Count - kept);
    }
}
