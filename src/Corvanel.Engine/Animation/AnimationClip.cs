using System.Numerics;

namespace Corvanel.Engine.Animation;

/// <summary>What a clip does when its time passes its length.</summary>
public enum AnimationWrap
{
    /// <summary>Plays once and stops, leaving the objects at the last keys.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Plays back and forth.</summary>
    PingPong,
}

/// <summary>
/// Keyed local positions and rotations of an object and its descendants over time. Tracks are addressed by a
/// path of child names from the animated object ("" for the object itself, "Mast/Flag" for a grandchild).
/// Values between keys are interpolated linearly (rotations spherically). Clips are shared assets.
/// </summary>
public sealed class AnimationClip : ISharedAsset
{
    private readonly List<Track> mTracks = [];

    public AnimationClip(string name = "clip") => Name = name;

    public string Name { get; set; }
    public AnimationWrap Wrap { get; set; } = AnimationWrap.Once;

    /// <summary>Time of the last key of any track, in seconds.</summary>
    public float Length { get; private set; }

    internal IReadOnlyList<Track> Tracks => mTracks;

    /// <summary>Adds a key of the local position of the object at <paramref name="path"/>.</summary>
    public AnimationClip PositionKey(string path, float time, Vector3 localPosition)
    {
        GetTrack(path).Positions.Insert(time, localPosition);
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>Adds a key of the local rotation of the object at <paramref name="path"/>.</summary>
    public AnimationClip RotationKey(string path, float time, Quaternion localRotation)
    {
        GetTrack(path).Rotations.Insert(time, Quaternion.Normalize(localRotation));
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>Adds a key of the local rotation given as Euler degrees (pitch, yaw, roll).</summary>
    public AnimationClip EulerKey(string path, float time, Vector3 localEulerDegrees) => RotationKey(path, time, Transform.FromEuler(localEulerDegrees));

    /// <summary>Adds a key of the local scale of the object at <paramref name="path"/>.</summary>
    public AnimationClip ScaleKey(string path, float time, Vector3 localScale)
    {
        GetTrack(path).Scales.Insert(time, localScale);
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>Places the objects below <paramref name="root"/> as the clip has them at a time (already wrapped).</summary>
    public void Sample(Transform root, float time)
    {
        foreach (var track in mTracks)
        {
            var t = track.Resolve(root);
            if (t is null) continue;
            if (track.Positions.Count > 0) t.LocalPosition = track.Positions.Sample(time, Vector3.Lerp);
            if (track.Rotations.Count > 0) t.LocalRotation = track.Rotations.Sample(time, Quaternion.Slerp);
            if (track.Scales.Count > 0) t.LocalScale = track.Scales.Sample(time, Vector3.Lerp);
        }
    }

    private Track GetTrack(string path)
    {
        foreach (var t in mTracks) if (t.Path == path) return t;
        var track = new Track(path);
        mTracks.Add(track);
        return track;
    }

    internal sealed class Track(string path)
    {
        private readonly string[] mParts = path.Length == 0 ? [] : path.Split('/');
        public string Path { get; } = path;
        public Keys<Vector3> Positions { get; } = new();
        public Keys<Quaternion> Rotations { get; } = new();
        public Keys<Vector3> Scales { get; } = new();

        public Transform? Resolve(Transform root)
        {
            var t = root;
            foreach (var p in mParts)
            {
                t = t.Find(p);
                if (t is null) return null;
            }
            return t;
        }
    }

    internal sealed class Keys<T>
    {
        private readonly List<(float Time, T Value)> mKeys = [];
        public int Count => mKeys.Count;

        public void Insert(float time, T value)
        {
            int i = 0;
            while (i < mKeys.Count && mKeys[i].Time < time) i++;
            if (i < mKeys.Count && mKeys[i].Time == time) mKeys[i] = (time, value);
            else mKeys.Insert(i, (time, value));
        }

        public T Sample(float time, Func<T, T, float, T> lerp)
        {
            if (time <= mKeys[0].Time) return mKeys[0].Value;
            for (int i = 1; i < mKeys.Count; i++)
            {
                var (t1, v1) = mKeys[i];
                if (time <= t1)
                {
                    var (t0, v0) = mKeys[i - 1];
                    return lerp(v0, v1, (time - t0) / (t1 - t0));
                }
            }
            return mKeys[^1].Value;
        }
    }
}

/// <summary>Plays animation clips on its object (and the object's children named by the tracks).</summary>
public sealed class AnimationPlayer : Component
{
    private readonly List<AnimationClip> mClips = [];
    private AnimationClip? mPlaying;
    private float mTime;

    /// <summary>The clip <see cref="Play()"/> starts.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Starts <see cref="Clip"/> on the first frame.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Playback speed (1 = as keyed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether a clip is playing (a clip that plays once stops after its length).</summary>
    public bool IsPlaying => mPlaying is not null;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => mTime;

    /// <summary>Makes a clip playable by name.</summary>
    public void AddClip(AnimationClip clip)
    {
        if (!mClips.Contains(clip)) mClips.Add(clip);
        Clip ??= clip;
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning; false without a clip.</summary>
    public bool Play() => Clip is not null && Play(Clip);

    /// <summary>Starts the clip with the given name (added with <see cref="AddClip"/> or <see cref="Clip"/>); false if unknown.</summary>
    public bool Play(string clipName)
    {
        if (Clip?.Name == clipName) return Play(Clip);
        foreach (var c in mClips) if (c.Name == clipName) return Play(c);
        return false;
    }

    public bool Play(AnimationClip clip)
    {
        mPlaying = clip;
        mTime = 0f;
        clip.Sample(Transform, 0f);
        return true;
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => mPlaying = null;

    /// <summary>Whether the named clip is the one playing.</summary>
    public bool IsPlayingClip(string clipName) => mPlaying?.Name == clipName;

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && mPlaying is null) Play();
    }

    protected internal override void OnFrame()
    {
        var clip = mPlaying;
        if (clip is null) return;
        mTime += GameTime.FrameTime * Speed;
        float len = clip.Length;
        float t = mTime;
        bool done = false;
        if (len <= 0f) done = clip.Wrap == AnimationWrap.Once;
        else switch (clip.Wrap)
        {
            case AnimationWrap.Once:
                if (t >= len) { t = len; done = true; }
                break;
            case AnimationWrap.Loop:
                t %= len;
                break;
            case AnimationWrap.PingPong:
                t %= 2f * len;
                if (t > len) t = 2f * len - t;
                break;
        }
        clip.Sample(Transform, t);
        if (done) mPlaying = null;
    }
}
