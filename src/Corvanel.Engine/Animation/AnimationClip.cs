using System.Numerics;

namespace Corvanel.Engine.Animation;

/// <summary>What a clip does when its time passes its length.</summary>
public enum AnimationWrap
{
    /// <summary>Plays once and stops, leaving the objects at the last keys.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Plays forwards to the end, then backwards to the beginning, and again.</summary>
    PingPong,
}

/// <summary>
/// Keyed local positions and rotations of an object and its descendants over time. Tracks are addressed by a
/// path of child names from the animated object ("" for the object itself, "Mast/Flag" for a grandchild; each name
/// is a direct child's, the first living one of that name). Values between keys are interpolated linearly (rotations
/// spherically); before a track's first key it holds the first value, after its last key the last. A track moves only
/// what it has keys for. Times are seconds of clip time. Clips are shared assets (cloning an object keeps the clip);
/// build them up front, since adding keys allocates.
/// </summary>
public sealed class AnimationClip : ISharedAsset
{
    private readonly List<Track> mTracks = [];

    /// <summary>An empty clip (length 0) that plays once.</summary>
    public AnimationClip(string name = "clip") => Name = name;

    /// <summary>The name <see cref="AnimationPlayer.Play(string)"/> finds the clip by.</summary>
    public string Name { get; set; }
    /// <summary>What playing does at the end of the clip; <see cref="AnimationWrap.Once"/> by default.</summary>
    public AnimationWrap Wrap { get; set; } = AnimationWrap.Once;

    /// <summary>Time of the last key of any track, in seconds; 0 for a clip without keys at positive times.</summary>
    public float Length { get; private set; }

    internal IReadOnlyList<Track> Tracks => mTracks;

    /// <summary>Adds a key of the local position of the object at <paramref name="path"/> at <paramref name="time"/>
    /// seconds, replacing a key of the same track at the same time; returns the clip for chaining. A null path throws
    /// <see cref="NullReferenceException"/>.</summary>
    public AnimationClip PositionKey(string path, float time, Vector3 localPosition)
    {
        GetTrack(path).Positions.Insert(time, localPosition);
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>Adds a key of the local rotation (normalised here) of the object at <paramref name="path"/>; see
    /// <see cref="PositionKey"/>.</summary>
    public AnimationClip RotationKey(string path, float time, Quaternion localRotation)
    {
        GetTrack(path).Rotations.Insert(time, Quaternion.Normalize(localRotation));
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>Adds a key of the local rotation given as Euler degrees (x pitch, y yaw, z roll, the engine's order; see
    /// <see cref="Transform.FromEuler(Vector3)"/>).</summary>
    public AnimationClip EulerKey(string path, float time, Vector3 localEulerDegrees) => RotationKey(path, time, Transform.FromEuler(localEulerDegrees));

    /// <summary>Adds a key of the local scale of the object at <paramref name="path"/>; see <see cref="PositionKey"/>.</summary>
    public AnimationClip ScaleKey(string path, float time, Vector3 localScale)
    {
        GetTrack(path).Scales.Insert(time, localScale);
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>Places the objects below <paramref name="root"/> as the clip has them at <paramref name="time"/> seconds
    /// (already wrapped: no wrap mode is applied here). Tracks whose path finds no object are skipped. Walks the paths
    /// each call and allocates nothing.</summary>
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

/// <summary>Plays animation clips on its object (and the object's children named by the tracks), one clip at a time,
/// advancing by the frame's game time (<see cref="GameTime.FrameTime"/>) × <see cref="Speed"/> in its per-frame hook.</summary>
public sealed class AnimationPlayer : Component
{
    private readonly List<AnimationClip> mClips = [];
    private AnimationClip? mPlaying;
    private float mTime;

    /// <summary>The clip <see cref="Play()"/> starts; the first clip added with <see cref="AddClip"/> when not set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Starts <see cref="Clip"/> at the component's first-frame hook, unless a clip is already playing.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Playback speed (1 = as keyed, 0 holds). Keep it at 0 or above: going backwards past the start holds the
    /// objects at the first keys, and a once clip then never ends.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether a clip is playing (a clip that plays once stops after its length).</summary>
    public bool IsPlaying => mPlaying is not null;

    /// <summary>Seconds of clip time since the clip started, before wrapping (a looping clip's time keeps growing).</summary>
    public float Time => mTime;

    /// <summary>Makes a clip playable by name (adding one twice keeps one entry); the first becomes <see cref="Clip"/>.</summary>
    public void AddClip(AnimationClip clip)
    {
        if (!mClips.Contains(clip)) mClips.Add(clip);
        Clip ??= clip;
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning; false without a clip.</summary>
    public bool Play() => Clip is not null && Play(Clip);

    /// <summary>Starts the clip with the given name (added with <see cref="AddClip"/> or <see cref="Clip"/>; the first
    /// of that name); false if unknown.</summary>
    public bool Play(string clipName)
    {
        if (Clip?.Name == clipName) return Play(Clip);
        foreach (var c in mClips) if (c.Name == clipName) return Play(c);
        return false;
    }

    /// <summary>Starts <paramref name="clip"/> (it need not have been added) from the beginning, placing the objects at
    /// its first keys at once; always true. A null clip throws <see cref="NullReferenceException"/>.</summary>
    public bool Play(AnimationClip clip)
    {
        mPlaying = clip;
        mTime = 0f;
        clip.Sample(Transform, 0f);
        return true;
    }

    /// <summary>Stops where it is: the objects keep their last sampled pose.</summary>
    public void Stop() => mPlaying = null;

    /// <summary>Whether the named clip is the one playing.</summary>
    public bool IsPlayingClip(string clipName) => mPlaying?.Name == clipName;

    /// <summary>Plays <see cref="Clip"/> when <see cref="PlayOnStart"/> is set.</summary>
    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && mPlaying is null) Play();
    }

    /// <summary>Advances the playing clip, wraps its time and places the objects; a once clip stops at its end, at its last keys.</summary>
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
