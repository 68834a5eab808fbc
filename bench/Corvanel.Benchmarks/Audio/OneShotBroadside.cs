using BenchmarkDotNet.Attributes;

namespace Corvanel.Benchmarks.Audio;

/// <summary>
/// Eight ships firing broadsides of four one-shots each, once a second, through the engine's frames (one operation =
/// one second at 60 frames per second). Steady state should allocate nothing: one-shots are values in a list that
/// keeps its storage.
/// </summary>
[MemoryDiagnoser]
public class OneShotBroadside
{
    private HeadlessHost mHost = null!;
    private AudioSource[] mGuns = null!;
    private AudioClip mShot = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mHost.Start();
        mShot = SoundSynth.Tone(70f, 1.2f, name: "shot");
        mGuns = new AudioSource[8];
        for (int i = 0; i < mGuns.Length; i++) mGuns[i] = new SceneObject("Ship " + i).AddComponent<AudioSource>();
        mHost.Step();
        for (int i = 0; i < 3; i++) BroadsideSecond();
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public int BroadsideSecond()
    {
        int sounding = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            if (frame == 0)
                foreach (var gun in mGuns)
                    for (int k = 0; k < 4; k++) gun.PlayOneShot(mShot, 0.8f);
            mHost.Step();
            sounding = mGuns[0].OneShotCount;
        }
        return sounding;
    }
}
