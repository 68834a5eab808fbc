/*
 * Mirrors the state of a SimulatedAdsSdk in UI widgets and passes the player's presses back to it.
 * OnAwake builds the widgets hidden, and from then on Sync compares them with the SDK late in each
 * frame, repainting only what differs from the last values stored in the widget. Control goes the
 * other way through the buttons: closing, clicking and answering consent call the SDK's objects,
 * which change the state that the next Sync reads. Nothing here decides when an ad may close or a
 * reward is due; those rules stay in the SDK.
 */
using System.Numerics;

namespace Corvanel.Game.Platform;

/// <summary>
/// What the simulated SDK puts on the screen, in retained widgets below the ads object (so it scales with the canvas
/// and survives scene loads): banners in their slots, the full-screen ad marked "Test ad" with its countdown and
/// close button, and the consent dialog. The full-screen ad and the dialog take all input while shown.
/// </summary>
public sealed class SimulatedAdsOverlay : Component
{
    public const string TestAdLabel = "Test ad";

    /// <summary>Made-up advertisements: title, line, background colour.</summary>
    private static readonly (string Title, string Line, Color Colour)[] sCreatives =
    [
        ("Harbour Tea Company", "Fine leaf from the eastern isles, in every port by the next tide.", Color.FromHex("#2f6f5e")),
        ("Corvanel Shipwrights", "Hulls of seasoned oak, copper-bottomed, delivered by spring.", Color.FromHex("#7a4a2a")),
        ("Lighthouse Lamp Oil", "Burns bright, burns long, burns through the foggiest night.", Color.FromHex("#8a6d1f")),
        ("The Mariner's Almanac", "Tides, stars and harbours of the whole coast, newly corrected.", Color.FromHex("#2d4a7a")),
    ];

    /// <summary>The SDK shown; the one on the ads object when not set.</summary>
    public SimulatedAdsSdk? sdk;

    /// <summary>
    /// Widget i shows the SDK's banner view i. The list grows to the largest number of views seen
    /// and does not shrink; widgets beyond the current count are hidden and reused later.
    /// </summary>
    private readonly List<BannerWidget> mBanners = [];
    private SceneObject? mBannerRoot;
    private FullScreenWidget? mAd;
    private ConsentWidget? mConsent;

    /// <summary>
    /// View and Creative remember what was last painted, so SyncBanners can skip unchanged banners.
    /// View starts null, which matches no live view and forces the first paint.
    /// </summary>
    private sealed class BannerWidget
    {
        public SceneObject Root = null!;
        public UiRect Rect = null!;
        public UiImage Back = null!;
        public UiText Title = null!, Line = null!;
        public SimulatedBannerView? View;
        public int Creative = -1;
    }

    /// <summary>
    /// Ad, ShownCountdown and ShownReward hold what is on screen now, so that texts are set only
    /// when a value changes, not in every frame.
    /// </summary>
    private sealed class FullScreenWidget
    {
        public SceneObject Root = null!;
        public UiImage Back = null!;
        public UiText Title = null!, Line = null!, Kind = null!, Countdown = null!, Reward = null!, CloseText = null!;
        public UiButton Close = null!, Card = null!;
        public SimulatedFullScreenAd? Ad;
        public int ShownCountdown = -1, ShownReward = -1;
    }

    private sealed class ConsentWidget
    {
        public SceneObject Root = null!;
        public UiButton Accept = null!, Decline = null!;
    }

    /// <summary>
    /// Looks up the hierarchy only while the field is unset. If no SDK is found the result stays
    /// null and the search runs again on the next use, so callers must accept null.
    /// </summary>
    private SimulatedAdsSdk? Sdk => sdk ??= SceneObject.GetComponentInParent<SimulatedAdsSdk>();

    /// <summary>The close button of the full-screen ad on screen (for the player, and for tests through the pointer).</summary>
    public UiButton? CloseButton => mAd is { } w && w.Root.ActiveSelf && w.Close.SceneObject.ActiveSelf ? w.Close : null;

    /// <summary>The consent dialog's buttons while it is shown.</summary>
    public UiButton? ConsentButton => mConsent is { } w && w.Root.ActiveSelf ? w.Accept : null;
    public UiButton? DeclineButton => mConsent is { } w && w.Root.ActiveSelf ? w.Decline : null;

    /// <summary>
    /// Must run before Sync, which takes mAd and mConsent as not null. Banner widgets are the
    /// exception: only their canvas is made here, and SyncBanners adds them as views appear.
    /// </summary>
    protected override void OnAwake()
    {
        mBannerRoot = SceneObject.CreateChild(Transform, "Banners");
        var canvas = mBannerRoot.AddComponent<Canvas>();
        canvas.layer = CanvasLayer.AboveGui;
        canvas.sortOrder = 900;
        mAd = BuildFullScreen();
        mConsent = BuildConsent();
    }

    /// <summary>
    /// The SDK delivers its callbacks and ticks its ads in OnFrame, so syncing late shows the
    /// outcome in the same frame.
    /// </summary>
    protected override void OnLateFrame() => Sync();

    /// <summary>Brings the widgets in line with the SDK's state.</summary>
    public void Sync()
    {
        var s = Sdk;
        if (s is null) return;
        SyncBanners(s);
        SyncFullScreen(s.ShowingAd);
        // The dialog's texts are fixed, so switching it on or off is all the syncing it needs.
        mConsent!.Root.SetActive(s.ShowingConsentForm is not null);
    }

    // ---- banners ----

    private void SyncBanners(SimulatedAdsSdk s)
    {
        // Destroying a view removes it from this list and moves later views down one index, so a
        // widget can be handed a different view from one frame to the next.
        var views = s.Banners;
        while (mBanners.Count < views.Count) mBanners.Add(BuildBanner(mBanners.Count));
        for (int i = 0; i < mBanners.Count; i++)
        {
            var w = mBanners[i];
            var view = i < views.Count ? views[i] : null;
            bool on = view is not null && view.OnScreen;
            if (w.Root.ActiveSelf != on) w.Root.SetActive(on);
            if (!on) continue;
            // Placement comes before the early exit below because SetPosition can move a banner
            // without changing its Creative.
            var anchor = Anchor(view!.Position);
            w.Rect.Place(anchor, Vector2.Zero, new Vector2(view.Size.Width, view.Size.Height));
            // A refresh raises Creative on the same view, and a shifted list changes the view;
            // either one calls for a repaint.
            if (w.View == view && w.Creative == view.Creative) continue;
            w.View = view;
            w.Creative = view.Creative;
            // Adding the index makes neighbouring banners differ even when they have loaded
            // equally often. With Creative 1 on both, widget 0 shows entry 1 and widget 1 shows
            // entry 2; the remainder wraps past the last entry.
            var (title, line, colour) = sCreatives[(view.Creative + i) % sCreatives.Length];
            w.Back.color = colour;
            w.Title.text = title;
            w.Line.text = line;
            // The medium rectangle (250 high) counts as tall and gets a large title with the line
            // under it. The standard banner (50 high) has room for the title only, which starts at
            // 66 to clear the badge ending at 4 + 58 = 62.
            bool tall = view.Size.Height >= 150;
            w.Title.fontSize = tall ? 28 : 17;
            if (tall) w.Title.rect.Stretch(14, 40, 14, 130);
            else w.Title.rect.Stretch(66, 2, 8, 2);
            w.Line.SceneObject.SetActive(tall);
        }
    }

    /// <summary>
    /// Fractions of the parent, with y running from 0 at the top to 1 at the bottom. Center takes
    /// the default case.
    /// </summary>
    private static Vector2 Anchor(BannerPosition p) => p switch
    {
        BannerPosition.TopCenter => new(0.5f, 0f),
        BannerPosition.BottomCenter => new(0.5f, 1f),
        BannerPosition.TopLeft => new(0f, 0f),
        BannerPosition.TopRight => new(1f, 0f),
        BannerPosition.BottomLeft => new(0f, 1f),
        BannerPosition.BottomRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>
    /// Makes an empty, hidden widget; SyncBanners fills in colour and texts when a view is first on
    /// screen. The line's insets suit a tall banner only, which is why small ones switch it off.
    /// </summary>
    private BannerWidget BuildBanner(int index)
    {
        var root = SceneObject.CreateChild(mBannerRoot!.Transform, $"Banner {index}");
        var rect = root.AddComponent<UiRect>();
        var back = root.AddComponent<UiImage>();
        Badge(root.Transform, new Vector2(4, 4), new Vector2(58, 18), 12);
        var title = Text(root.Transform, "Title", 16, TextAlignment.MiddleCenter, Color.White);
        var line = Text(root.Transform, "Line", 17, TextAlignment.UpperCenter, new Color(1, 1, 1, 0.85f));
        line.rect.Stretch(20, 130, 20, 16);
        root.SetActive(false);
        return new BannerWidget { Root = root, Rect = rect, Back = back, Title = title, Line = line };
    }

    // ---- full-screen ads ----

    private FullScreenWidget BuildFullScreen()
    {
        var root = SceneObject.CreateChild(Transform, "Full-Screen Ad");
        var canvas = root.AddComponent<Canvas>();
        canvas.layer = CanvasLayer.Overlay;
        // Lower than the consent dialog's 20 on the same layer, so the two have a fixed order if
        // both are up.
        canvas.sortOrder = 10;
        canvas.takesAllInput = true;
        var backObj = SceneObject.CreateChild(root.Transform, "Backdrop");
        backObj.AddComponent<UiRect>().Stretch();
        var back = backObj.AddComponent<UiImage>();

        var cardObj = SceneObject.CreateChild(root.Transform, "Card");
        cardObj.AddComponent<UiRect>().Place(new(0.5f, 0.5f), new Vector2(0, 10), new Vector2(760, 420));
        cardObj.AddComponent<UiImage>().color = new Color(0.97f, 0.95f, 0.9f);
        var card = cardObj.AddComponent<UiButton>();
        var title = Text(cardObj.Transform, "Title", 44, TextAlignment.MiddleCenter, Color.FromHex("#1d2630"));
        title.rect.Stretch(30, 60, 30, 250);
        var line = Text(cardObj.Transform, "Line", 24, TextAlignment.UpperCenter, Color.FromHex("#3a4550"));
        line.rect.Stretch(60, 190, 60, 110);
        var kind = Text(cardObj.Transform, "Kind", 16, TextAlignment.LowerCenter, Color.FromHex("#7a828a"));
        kind.rect.Stretch(30, 340, 30, 20);

        Badge(root.Transform, new Vector2(20, 20), new Vector2(120, 38), 22);
        var countdown = Text(root.Transform, "Countdown", 22, TextAlignment.MiddleRight, Color.White);
        countdown.rect.Place(new(1f, 0f), new Vector2(-24, 20), new Vector2(360, 44));
        var reward = Text(root.Transform, "Reward", 24, TextAlignment.MiddleCenter, Color.White);
        reward.rect.Place(new(0.5f, 1f), new Vector2(0, -40), new Vector2(700, 44));

        var closeObj = SceneObject.CreateChild(root.Transform, "Close");
        closeObj.AddComponent<UiRect>().Place(new(1f, 0f), new Vector2(-20, 18), new Vector2(210, 48));
        closeObj.AddComponent<UiImage>().color = new Color(0.1f, 0.1f, 0.1f, 0.85f);
        var close = closeObj.AddComponent<UiButton>();
        var closeText = Text(closeObj.Transform, "Label", 22, TextAlignment.MiddleCenter, Color.White);
        close.onClick.AddListener(OnClose);
        // Reads mAd at the moment of the press: the field is not yet assigned while this method
        // runs, and the ad it holds changes from show to show.
        card.onClick.AddListener(() => mAd?.Ad?.Click());

        root.SetActive(false);
        return new FullScreenWidget
        {
            Root = root, Back = back, Title = title, Line = line, Kind = kind, Countdown = countdown, Reward = reward,
            Close = close, CloseText = closeText, Card = card,
        };
    }

    /// <summary>
    /// The SDK refuses the close until the delay is over, so a press too early changes nothing.
    /// Syncing at once takes the ad off the screen without waiting for the late frame.
    /// </summary>
    private void OnClose()
    {
        Sdk?.CloseShowingAd();
        Sync();
    }

    private void SyncFullScreen(SimulatedFullScreenAd? ad)
    {
        var w = mAd!;
        if (ad is null)
        {
            if (w.Root.ActiveSelf) w.Root.SetActive(false);
            // Drops the reference so that a finished ad is not kept alive by the widget.
            w.Ad = null;
            return;
        }
        if (w.Ad != ad)
        {
            w.Ad = ad;
            var (title, line, colour) = sCreatives[ad.Creative % sCreatives.Length];
            // Darkens the advert's colour to 55% for the backdrop, so a channel of 0.4 becomes
            // 0.22, while the card in front stays light.
            w.Back.color = new Color(colour.R * 0.55f, colour.G * 0.55f, colour.B * 0.55f, 1f);
            w.Title.text = title;
            w.Line.text = line;
            w.Kind.text = "A test ad from the simulated ads SDK · " + KindName(ad.Kind) + " · " + ad.UnitId;
            w.CloseText.text = ad.Kind == AdKind.AppOpen ? "Continue to app" : "Close";
            // No computed value is ever -1, so both texts and the close button are set afresh
            // below, even if the new ad starts on the number the previous one ended with.
            w.ShownCountdown = w.ShownReward = -1;
            w.Root.SetActive(true);
        }

        // Rounds up, so 2.6 seconds left reads as 3, and 0 is reached only when nothing is left,
        // which is also when the SDK accepts a close. The seconds are real time, so they run on
        // while the game's time scale is 0.
        int toClose = (int)MathF.Ceiling(ad.SecondsToClose);
        if (toClose != w.ShownCountdown)
        {
            w.ShownCountdown = toClose;
            w.Countdown.text = toClose > 0 ? Counted(sCloseIn, "Close in {0}", toClose) : "";
            w.Close.SceneObject.SetActive(toClose == 0);
        }
        // Codes three cases: -2 for an ad without a reward, 0 for a reward earned, otherwise whole
        // seconds left. The floor of 1 keeps the text from announcing the reward when the time has
        // run out but the SDK has not yet marked it earned.
        int toReward = !ad.Rewarding ? -2 : ad.RewardEarned ? 0 : Math.Max(1, (int)MathF.Ceiling(ad.SecondsToReward));
        if (toReward != w.ShownReward)
        {
            w.ShownReward = toReward;
            w.Reward.text = toReward == -2 ? "" : toReward == 0 ? "Reward earned: 10 coins" : Counted(sRewardIn, "Reward in {0} s", toReward);
        }
    }

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        /// <summary>
        /// Indexed by the number shown, so 0 to 31 are formatted once and kept; from 32 on, Counted
        /// formats a new string at each call.
        /// </summary>
        public readonly string?[] sCloseIn = new string?[32], sRewardIn = new string?[32];
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>
    /// Reads like a static field but fetches the current engine's array on each access, so engines
    /// do not share cached texts.
    /// </summary>
    private static string?[] sCloseIn => PerEngine.Get.sCloseIn;
    private static string?[] sRewardIn => PerEngine.Get.sRewardIn;

    /// <summary>A countdown text, made once per number.</summary>
    private static string Counted(string?[] cache, string format, int n)
        => n < cache.Length ? cache[n] ??= string.Format(format, n) : string.Format(format, n);

    private static string KindName(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "Interstitial",
        AdKind.Rewarded => "Rewarded ad",
        AdKind.RewardedInterstitial => "Rewarded interstitial",
        _ => "App-open ad",
    };

    // ---- consent ----

    private ConsentWidget BuildConsent()
    {
        var root = SceneObject.CreateChild(Transform, "Consent Dialog");
        var canvas = root.AddComponent<Canvas>();
        canvas.layer = CanvasLayer.Overlay;
        canvas.sortOrder = 20;
        canvas.takesAllInput = true;
        var dim = SceneObject.CreateChild(root.Transform, "Backdrop");
        dim.AddComponent<UiRect>().Stretch();
        dim.AddComponent<UiImage>().color = new Color(0f, 0f, 0f, 0.55f);

        var box = SceneObject.CreateChild(root.Transform, "Dialog");
        box.AddComponent<UiRect>().Place(new(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 340));
        box.AddComponent<UiImage>().color = new Color(0.98f, 0.98f, 0.97f);
        Badge(box.Transform, new Vector2(16, 16), new Vector2(120, 30), 16, "Test form");
        var title = Text(box.Transform, "Title", 30, TextAlignment.UpperCenter, Color.FromHex("#1d2630"));
        title.text = "Your privacy choices";
        title.rect.Stretch(30, 56, 30, 230);
        var body = Text(box.Transform, "Body", 19, TextAlignment.UpperLeft, Color.FromHex("#3a4550"));
        body.text = "Corvanel and its advertising partners would like to use data from this device to show ads that suit you and to measure them. You can change your choice at any time.";
        body.rect.Stretch(40, 110, 40, 100);

        // Centred 130 to either side of the middle and 220 wide, the two buttons leave a gap of 40
        // between them.
        var accept = Button(box.Transform, "Consent", new Vector2(0.5f, 1f), new Vector2(-130, -28), Color.FromHex("#2d5fa8"), Color.White);
        var decline = Button(box.Transform, "Do not consent", new Vector2(0.5f, 1f), new Vector2(130, -28), Color.FromHex("#dde3ea"), Color.FromHex("#1d2630"));
        accept.onClick.AddListener(() => Answer(true));
        decline.onClick.AddListener(() => Answer(false));
        root.SetActive(false);
        return new ConsentWidget { Root = root, Accept = accept, Decline = decline };
    }

    /// <summary>
    /// The form removes itself from the SDK before recording the answer, so the Sync that follows
    /// already hides the dialog. The dismissal callback comes later, from the SDK's frame loop.
    /// With no form showing, the answer is dropped.
    /// </summary>
    private void Answer(bool consent)
    {
        Sdk?.ShowingConsentForm?.Answer(consent);
        Sync();
    }

    // ---- widgets ----

    private static UiText Text(Transform parent, string name, int size, TextAlignment alignment, Color colour)
    {
        // No UiRect is added here; callers place the text through the component's own rect.
        var o = SceneObject.CreateChild(parent, name);
        var t = o.AddComponent<UiText>();
        t.fontSize = size;
        t.alignment = alignment;
        t.color = colour;
        return t;
    }

    /// <summary>
    /// The position is measured from the parent's top left corner. Ads take the default label,
    /// while the consent dialog passes its own.
    /// </summary>
    private static void Badge(Transform parent, Vector2 at, Vector2 size, int fontSize, string label = TestAdLabel)
    {
        var o = SceneObject.CreateChild(parent, "Badge");
        o.AddComponent<UiRect>().Place(Vector2.Zero, at, size);
        o.AddComponent<UiImage>().color = Color.FromHex("#f2c230");
        var t = Text(o.Transform, "Label", fontSize, TextAlignment.MiddleCenter, Color.FromHex("#1b1b1b"));
        t.text = label;
    }

    /// <summary>
    /// The label also names the scene object. The caller adds the click listener to the button
    /// returned.
    /// </summary>
    private static UiButton Button(Transform parent, string label, Vector2 anchor, Vector2 position, Color back, Color text)
    {
        var o = SceneObject.CreateChild(parent, label);
        o.AddComponent<UiRect>().Place(anchor, position, new Vector2(220, 52), new Vector2(0.5f, 1f));
        o.AddComponent<UiImage>().color = back;
        var b = o.AddComponent<UiButton>();
        Text(o.Transform, "Label", 21, TextAlignment.MiddleCenter, text).text = label;
        return b;
    }
}
