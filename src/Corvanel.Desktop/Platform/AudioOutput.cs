using RL = Raylib_cs;

namespace Corvanel.Desktop.Platform;

/// <summary>
/// Plays the engine's audio sources through raylib when a sound device opened; otherwise the game runs silent.
/// Each source gets its own alias of its clip's sound, so volume and pitch are per source. One-shots play on a small
/// shared pool of voices (aliases too), so they overlap; when all are busy the one that started first is taken.
/// </summary>
internal sealed unsafe class AudioOutput : EngineModule
{
    private readonly Dictionary<AudioClip, RL.Sound> mClips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> mVoices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> mGone = [];
    private readonly ShotVoice[] mShots = new ShotVoice[ShotVoices];
    private long mShotsStarted;

    /// <summary>One-shots heard at once over all sources.</summary>
    private const int ShotVoices = 12;

    private sealed class Voice
    {
        public RL.Sound Sound;
        public AudioClip? Clip;
        public int PlayCount = -1;
        public bool Playing;
        public int OneShotSerial;
        public int StopCount;
    }

    private sealed class ShotVoice
    {
        public RL.Sound Sound;
        public AudioClip? Clip;
        public AudioSource? Source;
        public long Started;
    }

    private AudioOutput(bool ready) => Ready = ready;

    /// <summary>Whether a sound device is open.</summary>
    public bool Ready { get; }

    /// <summary>Opens the sound device if the machine seems to have one; logs one line when it runs silent.</summary>
    public static AudioOutput Open(bool wanted)
    {
        if (!wanted)
        {
            Log.Info("Audio: off");
            return new AudioOutput(false);
        }
        if (!LooksLikeSoundDevice())
        {
            Log.Info("Audio: no sound device found; running silent");
            return new AudioOutput(false);
        }
        RL.Raylib.InitAudioDevice();
        if (!RL.Raylib.IsAudioDeviceReady())
        {
            Log.Info("Audio: the sound device did not open; running silent");
            return new AudioOutput(false);
        }
        return new AudioOutput(true);
    }

    // ALSA prints errors to the console when there is no card, so ask only when a device or sound server exists
    private static bool LooksLikeSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    protected override void Render()
    {
        if (!Ready) return;
        var sources = RenderWorld.For(Engine).AudioSources.Items;
        foreach (var src in sources) Sync(src);
        // sources that were disabled or destroyed stop sounding
        foreach (var (src, v) in mVoices)
            if (!src.IsAlive() || !src.IsActiveAndEnabled)
            {
                if (v.Playing) RL.Raylib.StopSound(v.Sound);
                v.Playing = false;
                StopShotsOf(src);
                if (!src.IsAlive()) mGone.Add(src);
            }
        foreach (var s in mGone)
        {
            if (mVoices.Remove(s, out var v) && v.Clip is not null) RL.Raylib.UnloadSoundAlias(v.Sound);
        }
        mGone.Clear();
    }

    private void Sync(AudioSource src)
    {
        if (!mVoices.TryGetValue(src, out var v)) mVoices[src] = v = new Voice();
        SyncOneShots(src, v);
        var clip = src.Clip;
        if (clip != v.Clip)
        {
            if (v.Clip is not null) { RL.Raylib.StopSound(v.Sound); RL.Raylib.UnloadSoundAlias(v.Sound); }
            v.Clip = clip;
            v.Playing = false;
            if (clip is not null) v.Sound = RL.Raylib.LoadSoundAlias(SoundOf(clip));
        }
        if (clip is null) return;
        if (src.IsPlaying && (src.PlayCount != v.PlayCount || !v.Playing))
        {
            RL.Raylib.SetSoundVolume(v.Sound, src.OutputVolume);
            RL.Raylib.SetSoundPitch(v.Sound, src.Pitch);
            RL.Raylib.PlaySound(v.Sound);
            v.PlayCount = src.PlayCount;
            v.Playing = true;
        }
        else if (!src.IsPlaying && v.Playing)
        {
            RL.Raylib.StopSound(v.Sound);
            v.Playing = false;
        }
        else if (v.Playing)
        {
            RL.Raylib.SetSoundVolume(v.Sound, src.OutputVolume);
            RL.Raylib.SetSoundPitch(v.Sound, src.Pitch);
            // a looping source restarts its sound when raylib's copy ran out
            if (src.Loop && !RL.Raylib.IsSoundPlaying(v.Sound)) RL.Raylib.PlaySound(v.Sound);
        }
    }

    private void SyncOneShots(AudioSource src, Voice v)
    {
        if (src.StopCount != v.StopCount)
        {
            v.StopCount = src.StopCount;
            StopShotsOf(src);
        }
        foreach (ref readonly var shot in src.OneShots)
        {
            if (shot.Serial <= v.OneShotSerial) continue;
            v.OneShotSerial = shot.Serial;
            var voice = FreeShotVoice();
            if (voice.Clip != shot.Clip)
            {
                if (voice.Clip is not null) RL.Raylib.UnloadSoundAlias(voice.Sound);
                voice.Sound = RL.Raylib.LoadSoundAlias(SoundOf(shot.Clip));
                voice.Clip = shot.Clip;
            }
            RL.Raylib.SetSoundVolume(voice.Sound, src.OneShotOutputVolume(shot));
            RL.Raylib.SetSoundPitch(voice.Sound, src.Pitch);
            RL.Raylib.PlaySound(voice.Sound);
            voice.Source = src;
            voice.Started = ++mShotsStarted;
        }
    }

    /// <summary>A voice that is silent, else the one that started first (stopped).</summary>
    private ShotVoice FreeShotVoice()
    {
        ShotVoice? oldest = null;
        for (int i = 0; i < mShots.Length; i++)
        {
            var voice = mShots[i] ??= new ShotVoice();
            if (voice.Clip is null || !RL.Raylib.IsSoundPlaying(voice.Sound)) return voice;
            if (oldest is null || voice.Started < oldest.Started) oldest = voice;
        }
        RL.Raylib.StopSound(oldest!.Sound);
        return oldest;
    }

    private void StopShotsOf(AudioSource src)
    {
        foreach (var voice in mShots)
        {
            if (voice is null || voice.Source != src) continue;
            if (voice.Clip is not null) RL.Raylib.StopSound(voice.Sound);
            voice.Source = null;
        }
    }

    private RL.Sound SoundOf(AudioClip clip)
    {
        if (mClips.TryGetValue(clip, out var s)) return s;
        var samples = clip.Samples;
        var wave = new RL.Wave
        {
            SampleCount = (uint)clip.FrameCount,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
        };
        fixed (short* p = samples)
        {
            wave.Data = p;
            s = RL.Raylib.LoadSoundFromWave(wave);
        }
        mClips[clip] = s;
        return s;
    }

    protected override void Shutdown()
    {
        if (!Ready) return;
        foreach (var v in mVoices.Values) if (v.Clip is not null) RL.Raylib.UnloadSoundAlias(v.Sound);
        foreach (var voice in mShots) if (voice?.Clip is not null) RL.Raylib.UnloadSoundAlias(voice.Sound);
        foreach (var s in mClips.Values) RL.Raylib.UnloadSound(s);
        mVoices.Clear();
        mClips.Clear();
        RL.Raylib.CloseAudioDevice();
    }
}
