/*
 * Exercises the one-shot sounds of an audio source, which play beside its main clip and are kept
 * in a list, oldest first. The tests drive a headless host, so time passes through RunFor and
 * results are read from the source's own state: the count, the play times and the serial numbers.
 * The last two cover loudness, where the stored volume stays as given and clamping and the channel
 * mix act on the output.
 */
namespace Corvanel.Engine.Tests.AudioTests;

public class OneShotTests
{
    private static AudioSource Gun(HeadlessHost host)
    {
        var src = new SceneObject("Gun").AddComponent<AudioSource>();
        host.Step();
        return src;
    }

    [Fact]
    public void ABroadsideOfFourIsFourOverlappingSounds()
    {
        using var host = new HeadlessHost();
        var src = Gun(host);
        var shot = SoundSynth.Tone(80f, 1f);
        for (int i = 0; i < 4; i++) src.PlayOneShot(shot);
        Assert.Equal(4, src.OneShotCount);
        Assert.Equal([1, 2, 3, 4], src.OneShots.ToArray().Select(s => s.Serial));
        Assert.False(src.IsPlaying);                  // the source's own clip is not involved

        host.RunFor(0.5f);
        src.PlayOneShot(shot);                        // a late gun joins while the others still sound
        Assert.Equal(5, src.OneShotCount);
        var times = src.OneShots.ToArray().Select(s => s.Time).ToArray();
        // Time advances in whole frames, so the four may stand slightly off 0.5.
        Assert.All(times[..4], t => Assert.InRange(t, 0.49f, 0.55f));
        Assert.Equal(0f, times[4]);

        // The first four reach about 1.05 s, past their length of 1 s; the late one is at about
        // 0.55 s and needs the next half second to end.
        host.RunFor(0.55f);                           // the first four end, the late one plays on
        Assert.Equal(1, src.OneShotCount);
        Assert.Equal(5, src.OneShots[0].Serial);
        host.RunFor(0.5f);
        Assert.Equal(0, src.OneShotCount);
    }

    [Fact]
    public void OneShotsPlayBesideTheClipAndFollowThePitch()
    {
        using var host = new HeadlessHost();
        var src = Gun(host);
        src.Clip = SoundSynth.Tone(50f, 3f);
        src.Loop = true;
        src.Play();
        src.Pitch = 2f;
        src.PlayOneShot(SoundSynth.Tone(400f, 1f));
        // At pitch 2 the one-shot has played 0.9 s of its 1 s here; the 0.1 s below takes it to
        // 1.1 s and ends it, while the looping clip goes on.
        host.RunFor(0.45f);
        Assert.True(src.IsPlaying);
        Assert.Equal(1, src.OneShotCount);
        host.RunFor(0.1f);                            // twice as fast: the 1 s one-shot is over after 0.5 s
        Assert.Equal(0, src.OneShotCount);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void StopAndDisablingSilenceTheOneShots()
    {
        using var host = new HeadlessHost();
        var src = Gun(host);
        var shot = SoundSynth.Tone(80f, 1f);
        src.PlayOneShot(shot);
        src.PlayOneShot(shot);
        // Taken as a baseline, so the check below counts this one Stop whatever happened before
        // it.
        int stops = src.StopCount;
        src.Stop();
        Assert.Equal(0, src.OneShotCount);
        Assert.Equal(stops + 1, src.StopCount);

        src.PlayOneShot(shot);
        src.Enabled = false;
        Assert.Equal(0, src.OneShotCount);
        // The call is ignored, not held back: the list is still empty after the source is enabled
        // again.
        src.PlayOneShot(shot);                        // a disabled source makes no sound
        Assert.Equal(0, src.OneShotCount);
        src.Enabled = true;
        src.PlayOneShot(null);
        Assert.Equal(0, src.OneShotCount);
        src.PlayOneShot(shot);
        // Three shots were accepted before this one, two before Stop and one before disabling. The
        // calls while disabled and with null used up no serial, so this is the fourth.
        Assert.Equal(4, src.OneShots[0].Serial);      // serials keep counting, so the backend sees a new sound
    }

    [Fact]
    public void TooManyOneShotsDropTheOldest()
    {
        using var host = new HeadlessHost();
        var src = Gun(host);
        var shot = SoundSynth.Tone(80f, 1f);
        // Three more than the limit: serials 1 to 3 are dropped, so the list runs from 4 to
        // MaxOneShots + 3.
        for (int i = 0; i < AudioSource.MaxOneShots + 3; i++) src.PlayOneShot(shot);
        Assert.Equal(AudioSource.MaxOneShots, src.OneShotCount);
        Assert.Equal(4, src.OneShots[0].Serial);
        Assert.Equal(AudioSource.MaxOneShots + 3, src.OneShots[^1].Serial);
    }

    /// <summary>
    /// The columns are the volume set, the source's output, the scale given to the one-shot and the
    /// one-shot's output. In the second row 0.4 × 2 gives 0.8; negative and NaN volumes are heard
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1f, 1f, 1f)]        // the boat's engine at full throttle: 1.3 is kept, heard at 1
    [InlineData(0.4f, 0.4f, 2f, 0.8f)]
    [InlineData(0.8f, 0.8f, 0.5f, 0.4f)]
    [InlineData(-0.5f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 0f, 1f, 0f)]
    public void VolumeKeepsItsValueAndOnlyTheOutputIsClamped(float volume, float output, float scale, float shotOutput)
    {
        using var host = new HeadlessHost();
        var src = Gun(host);
        src.Volume = volume;
        // Holds for the NaN row too, because Assert.Equal compares floats with Equals, which
        // treats NaN as equal to itself.
        Assert.Equal(volume, src.Volume);
        Assert.Equal(output, src.OutputVolume);
        src.PlayOneShot(SoundSynth.Tone(80f, 1f), scale);
        Assert.Equal(shotOutput, src.OneShotOutputVolume(src.OneShots[0]), 5);
    }

    /// <summary>
    /// Output is volume × master × the source's own channel: 0.8 × 0.5 × 0.5 = 0.2 in rows two and
    /// three. The third row sets effects to 0 to show that music ignores it.
    /// </summary>
    public static TheoryData<AudioChannel, float, float, float, float> Mixes => new()
    {
        // channel, master, effects, music → what a source at volume 0.8 is heard at
        { AudioChannel.Effects, 1f, 1f, 1f, 0.8f },
        { AudioChannel.Effects, 0.5f, 0.5f, 1f, 0.2f },
        { AudioChannel.Music, 0.5f, 0f, 0.5f, 0.2f },
        { AudioChannel.Music, 2f, 1f, float.NaN, 0f }, // kept within 0–1, NaN silent
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void TheMixScalesWhatASourceAndItsOneShotsAreHeardAtByItsChannel(AudioChannel channel, float master, float effects, float music, float heard)
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("source").AddComponent<AudioSource>();
        source.Channel = channel;
        source.Volume = 0.8f;
        // The mix belongs to the engine, not to the source. Its new values count at once, as no
        // frame is stepped before the output is read.
        var mix = host.Engine.State<AudioMix>();
        (mix.Master, mix.Effects, mix.Music) = (master, effects, music);
        Assert.Equal(heard, source.OutputVolume, 4);
        source.PlayOneShot(SoundSynth.Tone(440f, 0.2f));
        Assert.Equal(heard, source.OneShotOutputVolume(source.OneShots[0]), 4);
        Assert.Equal(0.8f, source.Volume); // what was given is kept
    }
}
