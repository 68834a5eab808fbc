using System.Buffers.Text;
using System.Diagnostics;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Rendering;

/// <summary>One presented frame: where its time went in milliseconds, its scene draw calls and the managed bytes the
/// main thread allocated during it.</summary>
internal struct FrameSample
{
    /// <summary>From the start of drawing to the end of the present.</summary>
    public double Frame;
    /// <summary>Hooks, routines, destroys: the engine's frame less physics, render and GUI.</summary>
    public double Logic;
    /// <summary>Physics steps, interpolation and the pointer ray.</summary>
    public double Physics;
    /// <summary>GUI passes and drawing the GUI's list.</summary>
    public double Gui;
    /// <summary>The render phase less the shadow pass: culling, sorting and submitting the scene's draws.</summary>
    public double Render;
    /// <summary>Submitting the shadow casters into the sun's depth map.</summary>
    public double Shadow;
    /// <summary>Finishing and presenting the picture (with a software rasteriser most of its drawing).</summary>
    public double Swap;
    public int DrawCalls;
    public long Bytes;
}

/// <summary>
/// The frame overlay (F3): frames per second and where a frame's time goes, averaged over the last second: logic,
/// physics, GUI, render submission, shadow pass and swap in milliseconds, the scene's draw calls, the bytes allocated
/// per frame and the quality level in use. The text is rewritten twice a second into fixed buffers, so showing it
/// allocates nothing.
/// </summary>
internal sealed unsafe class FrameTimeOverlay
{
    private const int Capacity = 2048;
    private const int Lines = 10;
    private const int LineLength = 48;

    private readonly FrameSample[] mSamples = new FrameSample[Capacity];
    private readonly long[] mEnds = new long[Capacity];
    private int mNext, mFilled;
    private readonly byte[] mText = new byte[Lines * LineLength];
    private long mLastText;
    private long mLastEnd;
    private FrameSample mAverage;
    private double mFps;

    private static readonly string[] sLabels = ["fps", "logic", "physics", "GUI", "render", "shadows", "swap", "draws", "bytes", "quality"];

    public bool Visible { get; set; }

    /// <summary>The quality level in use, as the overlay's last line shows it (kept by reference: no copy per frame).</summary>
    public Func<string>? QualityText { get; set; }

    /// <summary>Takes one presented frame.</summary>
    public void Record(in FrameSample sample)
    {
        long now = Stopwatch.GetTimestamp();
        mSamples[mNext] = sample;
        // the interval since the previous present, so the rate counts everything between frames too
        if (mLastEnd != 0) mSamples[mNext].Frame = Stopwatch.GetElapsedTime(mLastEnd, now).TotalMilliseconds;
        mLastEnd = now;
        mEnds[mNext] = now;
        mNext = (mNext + 1) % Capacity;
        mFilled = Math.Min(mFilled + 1, Capacity);
    }

    /// <summary>Averages of the frames presented in the last second (at least the last one).</summary>
    public FrameSample Average(out double fps)
    {
        var a = new FrameSample();
        fps = 0;
        if (mFilled == 0) return a;
        long since = Stopwatch.GetTimestamp() - Stopwatch.Frequency;
        int n = 0;
        double frames = 0;
        for (int k = 1; k <= mFilled; k++)
        {
            int i = (mNext - k + Capacity) % Capacity;
            if (n > 0 && mEnds[i] < since) break;
            ref readonly var s = ref mSamples[i];
            frames += s.Frame; a.Logic += s.Logic; a.Physics += s.Physics; a.Gui += s.Gui; a.Render += s.Render; a.Shadow += s.Shadow;
            a.Swap += s.Swap; a.DrawCalls += s.DrawCalls; a.Bytes += s.Bytes;
            n++;
        }
        a.Frame = frames / n; a.Logic /= n; a.Physics /= n; a.Gui /= n; a.Render /= n; a.Shadow /= n; a.Swap /= n;
        a.DrawCalls /= n; a.Bytes /= n;
        fps = a.Frame > 0 ? 1000.0 / a.Frame : 0;
        return a;
    }

    /// <summary>Draws the panel in the top-left corner (between the GUI and the present).</summary>
    public void Draw()
    {
        if (!Visible) return;
        long now = Stopwatch.GetTimestamp();
        if (mLastText == 0 || Stopwatch.GetElapsedTime(mLastText, now).TotalMilliseconds >= 500) { WriteText(); mLastText = now; }
        const int size = 16, pad = 6;
        RL.Raylib.DrawRectangle(4, 4, 230, Lines * (size + 2) + pad * 2, new RL.Color(0, 0, 0, 170));
        fixed (byte* text = mText)
            for (int i = 0; i < Lines; i++)
                RL.Raylib.DrawText((sbyte*)(text + i * LineLength), 4 + pad, 4 + pad + i * (size + 2), size, i == 0 ? RL.Color.Yellow : RL.Color.RayWhite);
    }

    private void WriteText()
    {
        mAverage = Average(out mFps);
        ref readonly var a = ref mAverage;
        for (int i = 0; i < Lines; i++)
        {
            var line = mText.AsSpan(i * LineLength, LineLength);
            line.Clear();
            int n = 0;
            foreach (char ch in sLabels[i]) line[n++] = (byte)ch;
            while (n < 9) line[n++] = (byte)' ';
            var rest = line[n..^4];
            int written = 0;
            switch (i)
            {
                case 0: Utf8Formatter.TryFormat(mFps, rest, out written, new System.Buffers.StandardFormat('F', 0)); break;
                case 7: Utf8Formatter.TryFormat(a.DrawCalls, rest, out written); break;
                case 8: Utf8Formatter.TryFormat(a.Bytes, rest, out written); break;
                case 9:
                    foreach (char ch in QualityText?.Invoke() ?? "-")
                    {
                        if (written == rest.Length) break;
                        rest[written++] = ch < 128 ? (byte)ch : (byte)'?';
                    }
                    break;
                default:
                    double v = i switch { 1 => a.Logic, 2 => a.Physics, 3 => a.Gui, 4 => a.Render, 5 => a.Shadow, _ => a.Swap };
                    Utf8Formatter.TryFormat(v, rest, out written, new System.Buffers.StandardFormat('F', 2));
                    break;
            }
            n += written;
            if (i is >= 1 and <= 6) { line[n++] = (byte)' '; line[n++] = (byte)'m'; line[n++] = (byte)'s'; }
            line[n] = 0;
        }
    }
}
