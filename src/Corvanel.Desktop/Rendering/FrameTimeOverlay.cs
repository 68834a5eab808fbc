using System.Buffers.Text;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Rendering;

/// <summary>
/// The frame-time overlay (F3): frames per second and where a frame's time goes, in milliseconds: logic (hooks,
/// routines, destroys), physics (steps and the pointer ray), render submission, GUI (passes and drawing) and swap
/// (presenting the picture, and with a software rasteriser its drawing). Values are averaged over the last half
/// second and the text is rewritten twice a second into fixed buffers, so showing it allocates nothing.
/// </summary>
internal sealed unsafe class FrameTimeOverlay
{
    private const int Window = 30;
    private const int Lines = 6;
    private const int LineLength = 48;

    private readonly double[,] mSamples = new double[Window, Lines];
    private int mNext, mFilled;
    private readonly byte[] mText = new byte[Lines * LineLength];
    private double mSinceText = double.MaxValue;
    private long mLastFrameStart;

    private static readonly string[] sLabels = ["fps", "logic", "physics", "render", "GUI", "swap"];

    public bool Visible { get; set; }

    /// <summary>The averaged values: frames per second, then logic, physics, render, GUI and swap in milliseconds.</summary>
    public double Average(int line)
    {
        if (mFilled == 0) return 0;
        double sum = 0;
        for (int i = 0; i < mFilled; i++) sum += mSamples[i, line];
        double avg = sum / mFilled;
        return line == 0 ? (avg > 0 ? 1000.0 / avg : 0) : avg;
    }

    /// <summary>Takes one frame's figures: the engine's split, the GUI drawing and the swap of the previous frame.</summary>
    public void Record(in FrameTimes engine, double guiDrawMs, double swapMs)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double frameMs = mLastFrameStart == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(mLastFrameStart, now).TotalMilliseconds;
        mLastFrameStart = now;
        if (frameMs <= 0) return;
        mSamples[mNext, 0] = frameMs; // averaged as frame time, shown as its inverse
        mSamples[mNext, 1] = engine.Logic;
        mSamples[mNext, 2] = engine.Physics + engine.Pointer;
        mSamples[mNext, 3] = engine.Render;
        mSamples[mNext, 4] = engine.Gui + guiDrawMs;
        mSamples[mNext, 5] = swapMs;
        mNext = (mNext + 1) % Window;
        mFilled = Math.Min(mFilled + 1, Window);
        mSinceText += frameMs;
    }

    /// <summary>Draws the panel in the top-left corner (between the GUI and the swap).</summary>
    public void Draw()
    {
        if (!Visible) return;
        if (mSinceText >= 500) { WriteText(); mSinceText = 0; }
        const int size = 16, pad = 6;
        RL.Raylib.DrawRectangle(4, 4, 200, Lines * (size + 2) + pad * 2, new RL.Color(0, 0, 0, 170));
        fixed (byte* text = mText)
            for (int i = 0; i < Lines; i++)
                RL.Raylib.DrawText((sbyte*)(text + i * LineLength), 4 + pad, 4 + pad + i * (size + 2), size, i == 0 ? RL.Color.Yellow : RL.Color.RayWhite);
    }

    private void WriteText()
    {
        for (int i = 0; i < Lines; i++)
        {
            var line = mText.AsSpan(i * LineLength, LineLength);
            line.Clear();
            int n = 0;
            foreach (char ch in sLabels[i]) line[n++] = (byte)ch;
            while (n < 9) line[n++] = (byte)' ';
            Utf8Formatter.TryFormat(Average(i), line[n..^4], out int written, new System.Buffers.StandardFormat('F', i == 0 ? (byte)0 : (byte)2));
            n += written;
            if (i > 0) { line[n++] = (byte)' '; line[n++] = (byte)'m'; line[n++] = (byte)'s'; }
            line[n] = 0;
        }
    }
}
