using BenchmarkDotNet.Attributes;

namespace Corvanel.Benchmarks.Core;

/// <summary>
/// Objects made and destroyed in bulk: 10,000 live objects with a per-frame component each; one op destroys
/// <see cref="Churn"/> objects spread over the scene, creates as many new ones and runs the frame (first-frame hooks
/// of the new ones, the destroys finished at its end).
/// </summary>
[MemoryDiagnoser]
public class ObjectChurn
{
    public const int Live = 10_000;

    [Params(100, 1000)]
    public int Churn;

    private HeadlessHost mHost = null!;
    private SceneObject[] mObjects = null!;
    private int mCursor;

    public sealed class Ticker : Component
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mHost.Start();
        mObjects = new SceneObject[Live];
        for (int i = 0; i < Live; i++) mObjects[i] = Make();
        mHost.Steps(3);
    }

    private static SceneObject Make()
    {
        var o = new SceneObject("Churned");
        o.AddComponent<Ticker>();
        return o;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public void DestroyAndCreate()
    {
        int stride = Live / Churn;
        for (int k = 0; k < Churn; k++)
        {
            int i = (mCursor + k * stride) % Live;
            EngineObject.Destroy(mObjects[i]);
            mObjects[i] = Make();
        }
        mCursor = (mCursor + 1) % stride;
        mHost.Step();
    }
}
