/*
 * Checks particle effects, keyframe animation and audio play state by advancing a HeadlessHost and
 * reading the components afterwards. Time moves only through Step, Steps and RunFor, and a plain
 * step is a sixtieth of a second, so expected values follow from step counts. Each test sets up
 * its component first and then steps, apart from the colour and size check, which needs no time to
 * pass.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static ParticleEffect Spawn(Vector3 position)
    {
        var o = new SceneObject("fx");
        o.Transform.Position = position;
        return o.AddComponent<ParticleEffect>();
    }

    /// <summary>A looping plume with a sideways wind.</summary>
    private static ParticleEffect Plume(ParticleEffect e)
    {
        e.Rate = 14f; e.Burst = 0; e.Duration = 0f; e.Loop = true;
        e.LifetimeMin = 2.5f; e.LifetimeMax = 4f; e.SpeedMin = 0.6f; e.SpeedMax = 1.2f; e.ConeAngle = 15f;
        e.EmitRadius = 0.3f; e.Gravity = new Vector3(0.25f, 0.15f, 0f); e.Drag = 0.3f;
        return e;
    }

    /// <summary>A one-off upward burst that removes its object when done.</summary>
    private static ParticleEffect Burst(ParticleEffect e)
    {
        // The shortest life, 0.7 s, outlasts the emission time of 0.1 s, so there is a stage where
        // nothing more is emitted but particles still live.
        e.Rate = 0f; e.Burst = 40; e.Duration = 0.1f; e.Loop = false;
        e.LifetimeMin = 0.7f; e.LifetimeMax = 1.2f; e.SpeedMin = 3f; e.SpeedMax = 6.5f; e.ConeAngle = 22f;
        e.Gravity = new Vector3(0f, -9.81f, 0f); e.DestroyWhenDone = true;
        return e;
    }

    /// <summary>
    /// Runs 90 steps, or 1.5 s: at 14 per second about 21 particles appear, and none reaches the
    /// shortest life of 2.5 s. The positions are copied out before the host is disposed.
    /// </summary>
    private static Vector3[] RunSmoke(int seed)
    {
        using var host = new HeadlessHost(new EngineSettings { Seed = seed });
        var fx = Plume(Spawn(new Vector3(1, 0, 2)));
        host.Steps(90);
        return fx.Particles.ToArray().Select(p => p.Position).ToArray();
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        var a = RunSmoke(7);
        var b = RunSmoke(7);
        var c = RunSmoke(8);
        // Another seed must give other positions; otherwise equal runs could just mean that the
        // seed is ignored. The check for a non-empty result rules out two equal but empty runs.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void OneOffBurstDiesAndRemovesItsObject()
    {
        using var host = new HeadlessHost();
        var fx = Burst(Spawn(Vector3.Zero));
        host.Step();
        Assert.Equal(fx.Burst, fx.ParticleCount);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Velocity.Y > 0f, "spray is thrown upwards"));
        // Now 13 steps have run, about 0.22 s: past the duration but before the first particle can
        // die, so the effect has stopped playing yet is still alive.
        host.Steps(12);
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        // Waits out the longest possible life with a small margin; after that DestroyWhenDone must
        // have removed the object too.
        host.RunFor(fx.LifetimeMax + 0.1f);
        Assert.False(fx.IsAlive);
        Assert.False(fx.SceneObject.IsAlive());
    }

    [Fact]
    public void ColourAndSizeFollowTheLife()
    {
        using var host = new HeadlessHost();
        var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
        fx.StartColor = Color.White; fx.MidColor = null; fx.EndColor = new Color(0, 0, 0, 0);
        fx.StartSize = 1f; fx.EndSize = 3f;
        // A quarter through its life: white fades to 1 - 0.25 = 0.75 in each channel, and the size
        // is 1 + 0.25 * (3 - 1) = 1.5. With no middle colour the blend runs straight from start to
        // end.
        var p = new Particle { Age = 0.25f, Lifetime = 1f, SizeScale = 1f };
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.75f), fx.ColorOf(p));
        Assert.Equal(1.5f, fx.SizeOf(p));
    }
}

public class AnimationTests
{
    [Fact]
    public void ClipMovesTheObjectAndItsChildThenStops()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Wreck");
        var mast = SceneObject.CreateChild(o.Transform, "Mast");
        // An empty path moves the player's own object, and "Mast" finds the child by its name.
        var clip = new AnimationClip("sink")
            .PositionKey("", 0f, Vector3.Zero).PositionKey("", 1f, new Vector3(0, -2, 0))
            .EulerKey("Mast", 0f, Vector3.Zero).EulerKey("Mast", 1f, new Vector3(0, 0, 40));
        var player = o.AddComponent<AnimationPlayer>();
        player.Clip = clip;
        Assert.True(player.Play());
        Assert.True(player.IsPlaying);

        host.Steps(30); // half a second
        Assert.Equal(-1f, o.Transform.LocalPosition.Y, 2);
        Assert.Equal(20f, mast.Transform.LocalEulerAngles.Z, 1);

        // Makes 61 steps, one past the clip's end at 1 s. The object must then hold the last key
        // instead of returning to the start.
        host.Steps(31);
        Assert.False(player.IsPlaying);
        Assert.Equal(-2f, o.Transform.LocalPosition.Y, 4);
        Assert.False(player.Play("no such clip"));
    }

    [Fact]
    public void LoopingClipKeepsPlaying()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Buoy");
        var player = o.AddComponent<AnimationPlayer>();
        player.Clip = new AnimationClip("bob") { Wrap = AnimationWrap.Loop }
            .PositionKey("", 0f, Vector3.Zero).PositionKey("", 0.5f, Vector3.UnitY).PositionKey("", 1f, Vector3.Zero);
        player.PlayOnStart = true;
        // Two full rounds and 0.25 s more, which is halfway between the keys at 0 and 0.5 s, so
        // the height is 0.5.
        host.Steps(135); // 2.25 s
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5f, o.Transform.LocalPosition.Y, 2);
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// A clip of 0.5 s plays for 0.5 / pitch seconds unless it loops. The first row stops exactly
    /// at the end, which already counts as finished.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.5f, false)]
    [InlineData(1f, false, 0.25f, true)]
    [InlineData(2f, false, 0.3f, false)]  // twice as fast: a 0.5 s clip ends after 0.25 s
    [InlineData(1f, true, 3f, true)]
    public void PlayStateFollowsLengthPitchAndLoop(float pitch, bool loop, float after, bool playing)
    {
        using var host = new HeadlessHost();
        var src = new SceneObject("Gun").AddComponent<AudioSource>();
        src.Clip = SoundSynth.Tone(440f, 0.5f);
        src.Pitch = pitch;
        src.Loop = loop;
        host.Step();
        src.Play();
        host.RunFor(after);
        Assert.Equal(playing, src.IsPlaying);
    }

    [Fact]
    public void PlayWithoutClipAndStopDoNothingHarmful()
    {
        using var host = new HeadlessHost();
        var src = new SceneObject("Mute").AddComponent<AudioSource>();
        // Without a clip, Play must neither throw nor mark the source as playing.
        src.Play();
        Assert.False(src.IsPlaying);
        src.Clip = SoundSynth.Tone(110f, 1.2f);
        src.Play();
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        // Length in seconds times the sample rate must give the frame count, compared after
        // rounding to whole frames.
        Assert.Equal(src.Clip.Length * src.Clip.SampleRate, src.Clip.FrameCount, 0);
    }
}
