/*
 * Draws full-screen video ads and a bottom banner strip as one UI overlay, and reports their
 * course to the observers passed in. Build creates all views once, hidden; PlayVideo either parks
 * an interstitial or passes the video to Start, which wraps it in an AdPlayback. OnFrame then
 * drives everything: it releases the held video, advances the playback, redraws the controls and
 * hides the overlay once the playback has closed. The playback decides which presses count and
 * calls the video observer. Banners are independent of videos and form a stack of which only the
 * newest is visible.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// Puts ads on the desktop's screen as a UI overlay above everything else: a full-screen "video"
/// with a countdown and a progress bar, a close control once a rewarded video has run its time,
/// a skip control for skippable videos, and an express banner strip along the bottom edge with a
/// dismiss control. Time runs unscaled, so a paused game still plays its ad.
/// </summary>
public sealed class DesktopAdPresenter : Component, IAdPresenter
{
    public const int OverlaySortOrder = 10_000;
    public const string DismissReason = "not interested";

    private static readonly UiColor Backdrop = new(10, 12, 20, 250);
    private static readonly UiColor Accent = UiColor.Hex("#FFC15A");

    /// <summary>
    /// ShownAt is a reading of _clock, so a banner's age is _clock minus ShownAt.
    /// </summary>
    private sealed class ShownBanner
    {
        public required AdBanner Banner;
        public required IAdBannerObserver Observer;
        public double ShownAt;
    }

    /// <summary>
    /// Used as a stack: the last entry is on screen, and an earlier one reappears when those after
    /// it are removed.
    /// </summary>
    private readonly List<ShownBanner> _banners = new();
    /// <summary>
    /// May briefly hold a closed playback, between a button press and the next frame; that is why
    /// IsPlayingVideo also tests Closed.
    /// </summary>
    private AdPlayback? _playback;
    /// <summary>
    /// Sum of unscaled frame times; it only serves to measure how long banners have been up.
    /// </summary>
    private double _clock;
    // What the banner caption and the countdown were last written from: they are rebuilt only when
    // it changes, so a shown banner or video costs no text per frame.
    private int _captionCreative = -1, _captionCount = -1, _countdownSeconds = -1;
    /// <summary>
    /// Needed beside the seconds because a zero-length video has 0 seconds left both before and
    /// after completing, yet its text must change.
    /// </summary>
    private bool _countdownDone;
    private bool _built;

    /// <summary>
    /// These views stay null until Build has run, so the public accessors below call it before
    /// reading them.
    /// </summary>
    private SceneObject _video = null!, _bannerStrip = null!;
    private UiImage _screen = null!, _progress = null!, _moving = null!;
    private UiText _title = null!, _countdown = null!, _bannerTitle = null!, _bannerCreative = null!;
    private UiButton _close = null!, _skip = null!, _dismiss = null!, _bannerBody = null!;

    /// <summary>A presenter on its own object that survives scene loads, in the current runtime.</summary>
    public static DesktopAdPresenter Create()
    {
        var obj = new SceneObject("AdOverlay");
        obj.KeepAcrossSceneLoads();
        return obj.AddComponent<DesktopAdPresenter>();
    }

    public bool IsPlayingVideo => _playback is { Closed: false };

    /// <summary>The video on screen, if any (for tests and the developer panel).</summary>
    public AdPlayback? Playback => IsPlayingVideo ? _playback : null;

    public UiButton CloseButton { get { Build(); return _close; } }
    public UiButton SkipButton { get { Build(); return _skip; } }
    public UiButton DismissButton { get { Build(); return _dismiss; } }
    public UiButton BannerButton { get { Build(); return _bannerBody; } }
    public SceneObject VideoView { get { Build(); return _video; } }
    public SceneObject BannerStrip { get { Build(); return _bannerStrip; } }
    public string CountdownText { get { Build(); return _countdown.Text; } }

    public override void OnCreate() => Build();

    /// <summary>
    /// Runs its body once, from whichever comes first: OnCreate, an accessor, PlayVideo or
    /// ShowBanner. The flag is set before any view is made, so a nested call returns at once.
    /// </summary>
    private void Build()
    {
        if (_built) return;
        _built = true;
        var canvas = Object.GetComponent<Canvas>() ?? Object.AddComponent<Canvas>();
        canvas.SortOrder = OverlaySortOrder;

        // The video: a backdrop that takes every pointer, so nothing of the game is touched beneath it.
        _video = UiBuild.Rect(Object, "Video").Object;
        _video.GetComponent<UiRect>()!.Stretch();
        var back = _video.AddComponent<UiImage>();
        back.Color = Backdrop;
        back.RaycastTarget = true;

        _screen = UiBuild.Image(_video, "Screen", "rounded", UiColor.White);
        _screen.Rect.Stretch(90f, 70f, 90f, 110f);
        _screen.Gradient = new UiGradient(UiColor.Hex("#3A6FD8"), UiColor.Hex("#16224A"));
        _moving = UiBuild.Image(_screen.Object, "Picture", "video", new UiColor(255, 255, 255, 220));
        _moving.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(180f, 146f));
        _title = UiBuild.Text(_screen.Object, "Title", "", 30f, UiColor.White, bold: true, align: UiTextAlign.Bottom);
        _title.Rect.Stretch(24f, 24f, 24f, 28f);

        var badge = UiBuild.Image(_video, "Badge", "pill", Accent);
        badge.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, 20f), new Vector2(72f, 36f));
        UiBuild.Text(badge.Object, "Label", "AD", 22f, new UiColor(40, 30, 0), bold: true).Rect.Stretch();

        _countdown = UiBuild.Text(_video, "Countdown", "", 28f, UiColor.White, bold: true, align: UiTextAlign.Right);
        _countdown.Rect.Place(UiAnchor.TopRight, new Vector2(-110f, 20f), new Vector2(420f, 40f));

        // The bar is anchored to both side edges, and the width of -180 shortens it by the two
        // 90-unit margins of the picture above it.
        var bar = UiBuild.Image(_video, "ProgressBack", null, new UiColor(255, 255, 255, 50));
        bar.Rect.AnchorMin = new Vector2(0f, 1f);
        bar.Rect.AnchorMax = new Vector2(1f, 1f);
        bar.Rect.Pivot = UiAnchor.Bottom;
        bar.Rect.Size = new Vector2(-180f, 10f);
        bar.Rect.AnchoredPosition = new Vector2(0f, -72f);
        _progress = UiBuild.Image(bar.Object, "Progress", null, Accent);
        _progress.Rect.Stretch();
        _progress.FillMethod = UiFillMethod.Horizontal;
        _progress.FillAmount = 0f;

        var closeObj = new SceneObject("Close", _video);
        closeObj.AddComponent<UiRect>().Place(UiAnchor.TopRight, new Vector2(-24f, 16f), new Vector2(64f, 64f));
        var closeImg = closeObj.AddComponent<UiImage>();
        closeImg.Sprite = "icon_close";
        closeImg.RaycastTarget = true;
        _close = closeObj.AddComponent<UiButton>();
        // Looks up _playback at the moment of the press, so one button serves every video. The
        // press only closes the playback; the next OnFrame hides the view.
        _close.OnClick.Add(() => _playback?.PressClose());

        _skip = UiBuild.Button(_video, "Skip", "Skip >", "button_grey", () => _playback?.PressSkip(), 28f);
        _skip.GetComponent<UiRect>()!.Place(UiAnchor.BottomRight, new Vector2(-24f, -16f), new Vector2(180f, 60f));

        // The banner strip: a click on it is a click on the ad; the cross dismisses it.
        _bannerStrip = UiBuild.Rect(Object, "Banner").Object;
        var strip = _bannerStrip.GetComponent<UiRect>()!;
        strip.AnchorMin = new Vector2(0f, 1f);
        strip.AnchorMax = new Vector2(1f, 1f);
        strip.Pivot = UiAnchor.Bottom;
        strip.Size = new Vector2(0f, 100f);
        strip.AnchoredPosition = Vector2.Zero;
        var stripImg = _bannerStrip.AddComponent<UiImage>();
        stripImg.Gradient = new UiGradient(UiColor.Hex("#FFF6E0"), UiColor.Hex("#FFE2A8"));
        stripImg.RaycastTarget = true;
        _bannerBody = _bannerStrip.AddComponent<UiButton>();
        // The click goes to the banner that is on top at that moment, not to one fixed when the
        // strip was built.
        _bannerBody.OnClick.Add(() => Top()?.Observer.OnBannerClicked());
        var adTag = UiBuild.Image(_bannerStrip, "Badge", "pill", Accent);
        adTag.Rect.Place(UiAnchor.Left, new Vector2(20f, 0f), new Vector2(56f, 30f));
        UiBuild.Text(adTag.Object, "Label", "AD", 18f, new UiColor(40, 30, 0), bold: true).Rect.Stretch();
        _bannerTitle = UiBuild.Text(_bannerStrip, "Title", "", 28f, new UiColor(60, 40, 10), bold: true, align: UiTextAlign.Left);
        _bannerTitle.Rect.Stretch(96f, 10f, 320f, 44f);
        _bannerCreative = UiBuild.Text(_bannerStrip, "Creative", "", 22f, new UiColor(110, 80, 30), align: UiTextAlign.Left);
        _bannerCreative.Rect.Stretch(96f, 54f, 320f, 10f);
        var dismissObj = new SceneObject("Dismiss", _bannerStrip);
        dismissObj.AddComponent<UiRect>().Place(UiAnchor.Right, new Vector2(-24f, 0f), new Vector2(52f, 52f));
        var dismissImg = dismissObj.AddComponent<UiImage>();
        dismissImg.Sprite = "icon_close";
        dismissImg.Color = new UiColor(120, 90, 40);
        dismissImg.RaycastTarget = true;
        _dismiss = dismissObj.AddComponent<UiButton>();
        _dismiss.OnClick.Add(Dismiss);

        // Both views start hidden; Start and UpdateBanner turn them on when there is something to
        // show.
        _video.SetActive(false);
        _bannerStrip.SetActive(false);
    }

    // ----- videos -----

    /// <summary>
    /// While true, a requested interstitial waits before it is shown (the game holds it over the
    /// result panel's celebration). Rewarded videos are never held: the player asked for them.
    /// </summary>
    public static Func<bool>? HoldInterstitials { get; set; }

    /// <summary>
    /// Holds at most one request. The observer hears nothing while it waits, and IsPlayingVideo
    /// stays false.
    /// </summary>
    private (AdVideo video, IAdVideoObserver observer)? _held;

    /// <summary>An interstitial is waiting for the hold to end.</summary>
    public bool IsHoldingVideo => _held != null;

    public void PlayVideo(AdVideo video, IAdVideoObserver observer)
    {
        Build();
        // Holding needs a running component, because only OnFrame releases the video. When another
        // video is playing or the slot is already taken, the request goes straight to Start.
        if (video.Kind != AdVideoKind.RewardedVideo && _held == null && IsRunning && !IsPlayingVideo && (HoldInterstitials?.Invoke() ?? false))
        {
            _held = (video, observer);
            return;
        }
        Start(video, observer);
    }

    private void Start(AdVideo video, IAdVideoObserver observer)
    {
        // Created before the check so that a refusal goes through Fail: the observer then gets
        // failed followed by closed, without a started call.
        var playback = new AdPlayback(video, observer);
        if (IsPlayingVideo || !IsRunning)
        {
            playback.Fail(IsRunning ? "another ad is on screen" : "the ad overlay is not running");
            return;
        }
        _playback = playback;
        // SecondsLeft is never negative, so -1 forces UpdateVideo to replace the text left by the
        // previous video.
        _countdownSeconds = -1;
        _title.Text = video.Title;
        _video.SetActive(true);
        // Drawn before the playback starts, so both controls are hidden and the bar is reset
        // before the observer is first called.
        UpdateVideo();
        playback.Start();
        // The started callback can already close the playback, for instance through Playback; the
        // overlay is then hidden without waiting for a frame.
        if (playback.Closed) EndVideo();
    }

    public override void OnFrame()
    {
        float dt = Runtime.UnscaledDeltaTime;
        _clock += dt;
        // The hold is asked again each frame, and a cleared delegate counts as no hold.
        if (_held is { } held && !(HoldInterstitials?.Invoke() ?? false))
        {
            // Emptied before Start, whose callbacks may request another video and must find the
            // slot free.
            _held = null;
            Start(held.video, held.observer);
        }
        // Kept in a local because the calls below run observer code and Back, either of which can
        // change _playback.
        var p = _playback;
        if (p != null)
        {
            // Closed is tested again before each step, since advancing or pressing Esc may have
            // just ended the video. A video closed by a button is hidden in the last branch; after
            // Back has cleared _playback, the reference test fails and nothing is left to do.
            if (!p.Closed) p.Advance(dt);
            if (!p.Closed && Runtime.Input.WasKeyPressed(Key.Escape)) Back();
            if (!p.Closed) UpdateVideo();
            else if (ReferenceEquals(_playback, p)) EndVideo();
        }
        var top = Top();
        if (top != null) UpdateCaption(top);
    }

    private void UpdateCaption(ShownBanner top)
    {
        // CreativeAt counts from 0 and the caption from 1. With 3 creatives changing every 2000
        // ms, 7 seconds give 7000 / 2000 = 3, and 3 % 3 = 0, so "Creative 1 of 3" shows again. A
        // banner with no creatives reads "1 of 1".
        int creative = top.Banner.CreativeAt(_clock - top.ShownAt) + 1, count = Math.Max(1, top.Banner.Creatives);
        if (creative == _captionCreative && count == _captionCount) return;
        _captionCreative = creative;
        _captionCount = count;
        _bannerCreative.Text = $"Creative {creative} of {count}";
    }

    private void UpdateVideo()
    {
        var p = _playback;
        if (p == null) return;
        float duration = p.Video.DurationSeconds;
        // A video without length shows a full bar instead of dividing by zero; 2 seconds into a
        // 5-second video the bar is at 0.4.
        _progress.FillAmount = duration <= 0 ? 1f : (float)(p.Elapsed / duration);
        if (p.SecondsLeft != _countdownSeconds || p.Completed != _countdownDone)
        {
            _countdownSeconds = p.SecondsLeft;
            _countdownDone = p.Completed;
            // Seconds are rounded up: 1.2 seconds into a 5-second rewarded video leaves 3.8 and
            // reads "Reward in 4 s". Other kinds show the bare number, and nothing once completed.
            _countdown.Text = p.Video.Kind == AdVideoKind.RewardedVideo
                ? (p.Completed ? "Reward earned" : $"Reward in {p.SecondsLeft} s")
                : (p.Completed ? "" : p.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Set on every call, because both flags depend on the elapsed time as well as on presses.
        _close.Object.SetActive(p.CloseVisible);
        _skip.Object.SetActive(p.SkipVisible);
        // A little motion, so the "video" reads as one.
        _moving.Rect.AnchoredPosition = new Vector2(MathF.Sin((float)p.Elapsed * 1.7f) * 160f, MathF.Sin((float)p.Elapsed * 3.1f) * 24f);
    }

    /// <summary>
    /// Only clears the screen; by then the playback has told the observer that the video closed.
    /// </summary>
    private void EndVideo()
    {
        _playback = null;
        _video.SetActive(false);
    }

    /// <summary>The player pressed Esc: the visible close or skip control is used, if any.</summary>
    public bool Back()
    {
        var p = _playback;
        if (p == null || p.Closed) return false;
        // The two controls are never visible together, as close needs a completed video and skip
        // an uncompleted one. While neither shows, Esc does nothing and the result is false.
        bool used = p.CloseVisible ? p.PressClose() : p.SkipVisible && p.PressSkip();
        if (p.Closed) EndVideo();
        return used;
    }

    // ----- banners -----

    public void ShowBanner(AdBanner banner, IAdBannerObserver observer)
    {
        Build();
        // Showing a handle again replaces its entry, moves it to the top and restarts its
        // creatives from the first.
        _banners.RemoveAll(b => b.Banner.Handle == banner.Handle);
        _banners.Add(new ShownBanner { Banner = banner, Observer = observer, ShownAt = _clock });
        UpdateBanner();
        // Reported after the strip is up; the height of 100 matches the strip size set in Build,
        // so change both together.
        observer.OnBannerShown(Runtime.Ui.ScreenSize.X, 100f);
    }

    public void RemoveBanner(long handle)
    {
        // An unknown handle changes nothing. The banner's observer is not called on removal.
        if (_banners.RemoveAll(b => b.Banner.Handle == handle) > 0) UpdateBanner();
    }

    private ShownBanner? Top() => _banners.Count > 0 ? _banners[^1] : null;

    private void UpdateBanner()
    {
        var top = Top();
        _bannerStrip.SetActive(top != null);
        if (top == null) return;
        _bannerTitle.Text = top.Banner.Title;
        // Makes UpdateCaption write the text even if the new top banner has the same creative
        // number and count as the last one.
        _captionCreative = -1;
        UpdateCaption(top);
    }

    /// <summary>
    /// One press reports the dismiss control as opened and confirmed, with no choice in between.
    /// The local keeps both calls on the same observer even if the first one changes the stack. The
    /// strip itself stays until RemoveBanner is called.
    /// </summary>
    private void Dismiss()
    {
        var top = Top();
        if (top == null) return;
        top.Observer.OnDismissShown();
        top.Observer.OnDismissSelected(0, DismissReason);
    }
}
