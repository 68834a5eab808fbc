using Corvanel.Game.Geometry;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Naval;

/// <summary>
/// Short coloured texts floating up above a scene object: each pops in, rises about 90 pixels and fades out over
/// 2.8 s, with a one-pixel black shadow. Texts printed in quick succession stack upwards. Finished entries are pooled.
/// </summary>
public sealed class ScrollingCombatText : Component
{
    /// <summary>One floating text.</summary>
    public sealed class Entry
    {
        public string mText = "";
        /// <summary>Game time when it was printed.</summary>
        public float mStart;
        /// <summary>Its colour; the alpha multiplies the fade.</summary>
        public Color mColor;
        /// <summary>Current height above the anchor, in pixels.</summary>
        public float mCurrentOffset;
        /// <summary>Height it is moving towards, in pixels.</summary>
        public float mTargetOffset;
    }

    /// <summary>Live texts, oldest first.</summary>
    public readonly List<Entry> mUsed = [];
    /// <summary>Finished entries kept for reuse.</summary>
    public readonly List<Entry> mUnused = [];
    public readonly SplineF mScale = new();
    public readonly SplineF mOffset = new();
    public readonly SplineF mAlpha = new();
    public TextContent? mContent;
    /// <summary>The style the texts are drawn in (shared, not copied).</summary>
    public GuiStyle? style;

    /// <summary>Shows <paramref name="text"/> above <paramref name="go"/>, adding the text component on first use.</summary>
    public static void Print(SceneObject go, string text, Color color)
    {
        var sct = go.GetComponent<ScrollingCombatText>();
        if (sct is null)
        {
            sct = go.AddComponent<ScrollingCombatText>();
            sct.style = Config.Instance?.infoStyle;
        }
        sct.Add(text, color);
    }

    /// <summary>Starts one text on this object.</summary>
    public void Add(string text, Color color)
    {
        Entry entry;
        if (mUnused.Count > 0)
        {
            entry = mUnused[0];
            mUnused.RemoveAt(0);
        }
        else
        {
            entry = new Entry();
        }
        entry.mText = text;
        entry.mStart = GameTime.Now;
        entry.mCurrentOffset = 0f;
        entry.mColor = color;
        mUsed.Add(entry);
    }

    protected override void OnFirstFrame()
    {
        mAlpha.AddKey(0f, 0.1f);
        mAlpha.AddKey(0.15f, 1f);
        mAlpha.AddKey(1.8f, 1f);
        mAlpha.AddKey(2.8f, 0f);

        mScale.AddKey(0f, 0.5f);
        mScale.AddKey(0.2f, 1.25f);
        mScale.AddKey(0.3f, 1f);

        mOffset.AddKey(0f, 0f);
        mOffset.AddKey(0.2f, 0f);
        mOffset.AddKey(2.8f, 90f);
    }

    protected override void OnGuiPass()
    {
        if (!Gui.IsRepaint) return;
        var cam = Camera.Main;
        if (cam is null || style is null) return;

        var p = cam.WorldToScreenPoint(Transform.Position);
        // drawn at the trade game's GUI scale, like every strategy text
        float k = UI.Scale;
        Gui.Scale = k;
        float x = p.X / k;
        float y0 = (GameScreen.Height - p.Y) / k;
        float now = GameTime.Now;
        var st = style;
        mContent ??= new TextContent();

        for (int i = mUsed.Count - 1; i >= 0; i--)
        {
            var e = mUsed[i];
            float t = now - e.mStart;
            float a = mAlpha.Sample(t, SampleType.Linear);
            if (a <= 0.001f)
            {
                mUsed.RemoveAt(i);
                mUnused.Add(e);
                continue;
            }

            int f = st.FontSize;
            float o = mOffset.Sample(t, SampleType.Linear);
            if (i + 1 < mUsed.Count)
            {
                float newer = mUsed[i + 1].mCurrentOffset;
                if (o - newer < f) o = newer + f;
            }
            e.mTargetOffset = o;
            e.mCurrentOffset += (o - e.mCurrentOffset) * 0.5f;

            var textColor = st.Normal.TextColor;
            mContent.Text = e.mText;
            st.FontSize = Numbers.RoundToInt(f * mScale.Sample(t, SampleType.Linear));
            var size = st.CalcSize(mContent);
            float w = size.X, h = size.Y;
            float alpha = a * e.mColor.A;

            st.Normal.TextColor = new Color(0f, 0f, 0f, alpha);
            // an outline of four diagonal copies, so the text reads over sand, sea and sky
            float lx = x - w * 0.5f, ly = y0 - e.mCurrentOffset;
            Gui.Label(new Rect(lx + 1f, ly + 1f, w, h), e.mText, st);
            Gui.Label(new Rect(lx + 1f, ly - 1f, w, h), e.mText, st);
            Gui.Label(new Rect(lx - 1f, ly - 1f, w, h), e.mText, st);
            Gui.Label(new Rect(lx - 1f, ly + 1f, w, h), e.mText, st);
            st.Normal.TextColor = new Color(e.mColor.R, e.mColor.G, e.mColor.B, alpha);
            Gui.Label(new Rect(x - w * 0.5f, y0 - e.mCurrentOffset, w, h), e.mText, st);

            st.FontSize = f;
            st.Normal.TextColor = textColor;
        }
        Gui.Scale = 1f;
    }
}
