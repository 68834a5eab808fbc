/*
 * Compares the cost of spline samples taken in time order with samples at scattered times. Setup
 * fills both time arrays once, and each benchmark sums its samples and returns the sum so the work
 * can't be optimised away. Results are divided by Samples, so both arrays must keep that length.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvanel.Game.Geometry;

namespace Corvanel.Benchmarks.Geometry;

/// <summary>Sampling a 200-key vector spline: increasing times (cached segment) and random times. One op = one sample.</summary>
[MemoryDiagnoser]
public class SplineSampling
{
    private const int Samples = 1000;
    private SplineV mSpline = null!;
    private float[] mIncreasing = null!;
    private float[] mRandom = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same random times in every run.
        var rng = new Random(7);
        mSpline = new SplineV();
        for (int i = 0; i < 200; i++)
            mSpline.AddKey(i * 5f, new Vector3(i * 5f, 0f, MathF.Sin(i * 0.3f) * 20f));
        mIncreasing = new float[Samples];
        mRandom = new float[Samples];
        for (int i = 0; i < Samples; i++)
        {
            // Multiplies as float before dividing, so i / Samples never truncates to 0; the last
            // time is 0.999 of endTime.
            mIncreasing[i] = mSpline.endTime * i / Samples;
            mRandom[i] = (float)rng.NextDouble() * mSpline.endTime;
        }
        mSpline.Sample(1f, SampleType.Spline); // smooth once, outside the measurement
    }

    [Benchmark(OperationsPerInvoke = Samples, Baseline = true)]
    public Vector3 IncreasingTimes()
    {
        var acc = Vector3.Zero;
        var times = mIncreasing;
        // Returns to the start, since the previous invocation ended near endTime; this extra call
        // isn't counted in Samples.
        mSpline.Sample(0f, SampleType.Spline);
        for (int i = 0; i < times.Length; i++) acc += mSpline.Sample(times[i], SampleType.Spline);
        return acc;
    }

    [Benchmark(OperationsPerInvoke = Samples)]
    public Vector3 RandomTimes()
    {
        var acc = Vector3.Zero;
        var times = mRandom;
        for (int i = 0; i < times.Length; i++) acc += mSpline.Sample(times[i], SampleType.Spline);
        return acc;
    }
}
