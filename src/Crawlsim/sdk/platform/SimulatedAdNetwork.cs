/*
 * Simulates an ad network in process, from the load request to the last listener call. A loader
 * passes each request to Receive, which records it and then refuses it, queues it for a manual
 * answer, or draws a latency and a fill result. The answer runs later through the delivery queue,
 * where it creates a video object or registers banners under numeric handles. Showing either one
 * hands it to the presenter together with an observer, and what the observer hears is queued again
 * before it reaches the listener. Banners stay in a shared table from load until DestroyExpressAd,
 * whereas a video carries its own state.
 */
using Crawlsim.Engine;

namespace Crawlsim;

public enum AdRequestKind { RewardVideo = 0, FullScreenVideo = 1, ExpressBanner = 2 }

/// <summary>
/// The advertising network on the desktop: loads take a random time and are filled at a set rate;
/// loaded videos and banners are put on screen by an <see cref="IAdPresenter"/>. Every notification
/// reaches its listener on the main thread at the end of a frame.
/// With <see cref="AutoAnswer"/> off (tests), loads wait in <see cref="Pending"/> until answered.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork, INativeAdManager
{
    public const int ErrorEmptyCodeId = 40004;
    public const int ErrorInvalidCodeId = 40006;
    /// <summary>
    /// Used for loads the fill rate turns down, and as the default code of Fail.
    /// </summary>
    public const int ErrorNoFill = 20001;

    /// <summary>A load request the network has received.</summary>
    public sealed class LoadRequest
    {
        private readonly SimulatedAdNetwork _network;
        /// <summary>
        /// Run by the delivery queue and not by Reply itself; it is the loader's closure that turns
        /// the result into listener calls.
        /// </summary>
        internal readonly Action<bool, int, string> Answer;

        internal LoadRequest(SimulatedAdNetwork network, AdRequestKind kind, AdSlot slot, Action<bool, int, string> answer)
        {
            _network = network; Kind = kind; Slot = slot; Answer = answer;
        }

        public AdRequestKind Kind { get; }
        public AdSlot Slot { get; }
        /// <summary>
        /// True as soon as a reply is scheduled, which is before the listener hears of it.
        /// </summary>
        public bool Answered { get; private set; }

        /// <summary>Answers with an ad (delivered at the end of the frame).</summary>
        public void Fill() => Reply(true, 0, "");

        /// <summary>Answers with a load error.</summary>
        public void Fail(int code = ErrorNoFill, string message = "no ad to show") => Reply(false, code, message);

        /// <summary>
        /// Settles the request once: a second reply throws, since the first is already scheduled
        /// and would reach the listener twice. The delay is in seconds and 0 means the next
        /// delivery.
        /// </summary>
        internal void Reply(bool filled, int code, string message, double delay = 0)
        {
            if (Answered) throw new InvalidOperationException("the request was answered already");
            Answered = true;
            // Does nothing for requests that were refused or answered automatically, as those
            // never entered the list.
            _network._pending.Remove(this);
            _network._deliveries.After(delay, () => Answer(filled, code, message));
        }
    }

    private readonly PlatformDeliveries _deliveries;
    private readonly SimulatedAdSettings _settings;
    /// <summary>
    /// Shared by all loads. Each automatic answer takes two draws, latency first and fill second,
    /// so with a fixed seed the outcome depends on the order of the requests.
    /// </summary>
    private readonly Random _random;
    private readonly List<LoadRequest> _pending = new();
    /// <summary>
    /// Holds every loaded banner, placed or not, until DestroyExpressAd takes it out.
    /// </summary>
    private readonly Dictionary<long, SimExpressAd> _banners = new();
    /// <summary>
    /// Counts up and is never reset, so a destroyed banner's handle is not given to a later one.
    /// </summary>
    private long _nextHandle = 1;
    private bool _warnedUninitialised;

    public SimulatedAdNetwork(Runtime runtime, IAdPresenter presenter, SimulatedAdSettings? settings = null, bool autoAnswer = true)
    {
        _deliveries = PlatformDeliveries.For(runtime);
        Presenter = presenter;
        _settings = settings ?? new SimulatedAdSettings();
        // Seed 0 means an unseeded source; any other seed repeats the same latencies and fills
        // from run to run.
        _random = _settings.Seed != 0 ? new Random(_settings.Seed) : new Random();
        AutoAnswer = autoAnswer;
    }

    public IAdPresenter Presenter { get; set; }
    public bool AutoAnswer { get; set; }
    public bool Initialised { get; private set; }
    public int InitialiseCalls { get; private set; }
    public int PermissionRequests { get; private set; }

    /// <summary>Every load request received, in order.</summary>
    public List<LoadRequest> Requests { get; } = new();

    /// <summary>Load requests not answered yet (only with <see cref="AutoAnswer"/> off).</summary>
    public IReadOnlyList<LoadRequest> Pending => _pending;

    /// <summary>Handles of the express banners currently placed on screen.</summary>
    public IEnumerable<long> PlacedBanners => _banners.Values.Where(b => b.Placed).Select(b => b.Handle);

    public INativeAdManager NativeAds => this;

    /// <summary>
    /// The flag is set at once while the completion comes 0.1 seconds later, so loads made in
    /// between raise no warning. Repeated calls are counted and each one gets its own completion.
    /// </summary>
    public void Initialise(Action<bool, string> completion)
    {
        InitialiseCalls++;
        Initialised = true;
        _deliveries.After(0.1, () => completion(true, "simulated ad network ready"));
    }

    public void RequestPermissionIfNecessary() => PermissionRequests++;

    public IAdLoader CreateAdLoader() => new Loader(this);

    private sealed class Loader : IAdLoader
    {
        private readonly SimulatedAdNetwork _n;
        public Loader(SimulatedAdNetwork n) { _n = n; }

        /// <summary>
        /// A filled load gives two notifications: the ad object first, then "cached" 0.2 seconds
        /// later. A failed one gives only OnLoadFailed.
        /// </summary>
        public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener) =>
            _n.Receive(AdRequestKind.RewardVideo, slot, (ok, code, msg) =>
            {
                if (!ok) { listener.OnLoadFailed(code, msg); return; }
                var ad = new SimRewardVideoAd(_n, slot);
                listener.OnRewardVideoLoaded(ad);
                _n._deliveries.After(0.2, listener.OnRewardVideoCached);
            });

        public void LoadFullScreenVideoAd(AdSlot slot, IFullScreenVideoAdListener listener) =>
            _n.Receive(AdRequestKind.FullScreenVideo, slot, (ok, code, msg) =>
            {
                if (!ok) { listener.OnLoadFailed(code, msg); return; }
                var ad = new SimFullScreenVideoAd(_n, slot);
                listener.OnFullScreenVideoLoaded(ad);
                _n._deliveries.After(0.2, listener.OnFullScreenVideoCached);
            });

        /// <summary>
        /// Handles are taken when the answer is delivered, not when the request is made, so they
        /// follow the order of the answers.
        /// </summary>
        public void LoadExpressBannerAd(AdSlot slot, IExpressAdListener listener) =>
            _n.Receive(AdRequestKind.ExpressBanner, slot, (ok, code, msg) =>
            {
                if (!ok) { listener.OnLoadFailed(code, msg); return; }
                var ads = new List<IExpressAd>();
                // At least one ad is made: an AdCount of 0 gives one banner, an AdCount of 3 gives
                // three with consecutive handles.
                for (int i = 0; i < Math.Max(1, slot.AdCount); i++)
                {
                    var ad = new SimExpressAd(_n._nextHandle++, slot);
                    // Registered before the listener is told, so the listener can show the banner
                    // by its handle from inside its callback.
                    _n._banners[ad.Handle] = ad;
                    ads.Add(ad);
                }
                listener.OnExpressAdsLoaded(ads);
            });
    }

    /// <summary>
    /// Takes in every load. The checks run in a fixed order: the request is recorded, bad slot
    /// codes are refused, and only then does AutoAnswer matter, so a bad code never waits in
    /// Pending.
    /// </summary>
    private void Receive(AdRequestKind kind, AdSlot slot, Action<bool, int, string> answer)
    {
        ArgumentNullException.ThrowIfNull(slot);
        // Only warns, and only once; the load goes on as usual.
        if (!Initialised && !_warnedUninitialised)
        {
            _warnedUninitialised = true;
            Log.Warning("simulated ad network: ads requested before the network was initialised");
        }
        var request = new LoadRequest(this, kind, slot, answer);
        Requests.Add(request);
        // A slot the network cannot know is refused whatever the fill.
        if (string.IsNullOrEmpty(slot.CodeId)) { request.Reply(false, ErrorEmptyCodeId, "code id is empty", 0.05); return; }
        // "9001" passes and "90a1" is refused. The refusal takes no random draw, so it does not
        // shift later seeded results.
        if (!slot.CodeId.All(char.IsAsciiDigit)) { request.Reply(false, ErrorInvalidCodeId, "code id is not valid", 0.05); return; }
        if (!AutoAnswer) { _pending.Add(request); return; }
        // Spreads the latency evenly over the range: with 0.5 to 1.5 seconds a draw of 0.25 gives
        // 0.75 seconds.
        double latency = _settings.LoadSecondsMin + _random.NextDouble() * (_settings.LoadSecondsMax - _settings.LoadSecondsMin);
        // The draw is at least 0 and below 1, so a rate of 1 always fills and a rate of 0 never
        // does.
        bool filled = _random.NextDouble() < _settings.FillRate;
        request.Reply(filled, filled ? 0 : ErrorNoFill, filled ? "" : "no ad to show", latency);
    }

    internal void Deliver(Action a) => _deliveries.After(0, a);

    internal SimulatedAdSettings Settings => _settings;

    // ----- loaded videos -----

    private abstract class SimVideoAd : IAdVideoObserver
    {
        protected readonly SimulatedAdNetwork N;
        /// <summary>
        /// _used blocks a second show and is released only when the video closes without having
        /// started. _started is never cleared, so an ad that once ran stays spent.
        /// </summary>
        private bool _used, _started;
        protected SimVideoAd(SimulatedAdNetwork n) { N = n; }

        protected abstract AdVideo Describe();
        protected abstract void Shown();
        protected abstract void Completed();
        protected abstract void Skipped();
        protected abstract void Errored();
        protected abstract void Closed(bool started);

        protected void Play()
        {
            // A loaded ad plays once; asking again while it plays or after it closed does nothing.
            if (_used) { Log.Warning("simulated ad network: this ad was shown already"); return; }
            // Set before the presenter is called: if the presenter refuses and closes within that
            // call, OnVideoClosed must be able to clear the flag again.
            _used = true;
            N.Presenter.PlayVideo(Describe(), this);
        }

        /// <summary>
        /// The flag is set now and only the notification is queued, so a close in the same frame
        /// already knows that the video started.
        /// </summary>
        public void OnVideoStarted() { _started = true; N.Deliver(Shown); }
        public void OnVideoCompleted() => N.Deliver(Completed);
        public void OnVideoSkipped() => N.Deliver(Skipped);
        /// <summary>
        /// Reports the error but leaves _used alone; whether the ad can be shown again is settled
        /// in OnVideoClosed.
        /// </summary>
        public void OnVideoFailed(string reason)
        {
            Log.Warning($"simulated ad network: video failed: {reason}");
            N.Deliver(Errored);
        }

        public void OnVideoClosed()
        {
            bool started = _started;
            // Refused before it started (another ad on screen): the ad stays usable.
            if (!started) _used = false;
            N.Deliver(() => Closed(started));
        }
    }

    private sealed class SimRewardVideoAd : SimVideoAd, IRewardVideoAd
    {
        private readonly AdSlot _slot;
        private IRewardAdInteractionListener? _listener;
        /// <summary>
        /// Set once the reward was granted, so that closing does not also report a refused one.
        /// </summary>
        private bool _verified;

        public SimRewardVideoAd(SimulatedAdNetwork n, AdSlot slot) : base(n) { _slot = slot; }

        /// <summary>
        /// The listener is read when a notification is delivered, so replacing it also redirects
        /// those still queued.
        /// </summary>
        public void SetInteractionListener(IRewardAdInteractionListener listener) => _listener = listener;
        public void Show() => Play();

        protected override AdVideo Describe() => new()
        {
            Kind = AdVideoKind.RewardedVideo,
            Title = "Rewarded video · slot " + _slot.CodeId,
            DurationSeconds = N.Settings.RewardedVideoSeconds,
        };

        protected override void Shown() => _listener?.OnAdShown();

        /// <summary>
        /// The listener hears of completion first and of the reward second; OnAdClosed follows from
        /// Closed.
        /// </summary>
        protected override void Completed()
        {
            _listener?.OnVideoCompleted();
            _verified = true;
            _listener?.OnRewardVerified(true, N.Settings.RewardAmount, N.Settings.RewardName);
        }

        /// <summary>
        /// Nothing is reported here: closing without a completed video already sends the refused
        /// reward.
        /// </summary>
        protected override void Skipped() { }
        protected override void Errored() => _listener?.OnVideoError();

        protected override void Closed(bool started)
        {
            // A video that never started stays silent, because the ad can still be shown.
            if (!started) return;
            // Closing early reports a refused reward with amount 0 before OnAdClosed, so the
            // outcome is known by the time the ad closes.
            if (!_verified) _listener?.OnRewardVerified(false, 0, N.Settings.RewardName);
            _listener?.OnAdClosed();
        }
    }

    private sealed class SimFullScreenVideoAd : SimVideoAd, IFullScreenVideoAd
    {
        private readonly AdSlot _slot;
        private IFullScreenAdInteractionListener? _listener;

        public SimFullScreenVideoAd(SimulatedAdNetwork n, AdSlot slot) : base(n) { _slot = slot; }

        public void SetInteractionListener(IFullScreenAdInteractionListener listener) => _listener = listener;
        public void Show() => Play();

        protected override AdVideo Describe() => new()
        {
            Kind = AdVideoKind.FullScreenVideo,
            Title = "Video ad · slot " + _slot.CodeId,
            DurationSeconds = N.Settings.FullScreenVideoSeconds,
            SkipAfterSeconds = N.Settings.FullScreenSkipAfterSeconds,
        };

        protected override void Shown() => _listener?.OnAdShown();
        protected override void Completed() => _listener?.OnVideoCompleted();
        protected override void Skipped() => _listener?.OnVideoSkipped();
        protected override void Errored() => _listener?.OnVideoError();
        /// <summary>
        /// Stays silent when the video never started, as the ad can then be shown again.
        /// </summary>
        protected override void Closed(bool started) { if (started) _listener?.OnAdClosed(); }
    }

    // ----- express banners -----

    private sealed class SimExpressAd : IExpressAd, IAdBannerObserver
    {
        public SimExpressAd(long handle, AdSlot slot)
        {
            Handle = handle;
            Banner = new AdBanner { Handle = handle, Title = "Banner · slot " + slot.CodeId };
        }

        public long Handle { get; }
        public AdBanner Banner { get; }
        public bool Placed { get; set; }
        /// <summary>
        /// Null until the banner is placed, which makes the observer methods below do nothing
        /// before then.
        /// </summary>
        public SimulatedAdNetwork? Network;
        public IExpressAdInteractionListener? Interaction;
        public IDislikeInteractionListener? Dislike;

        public void SetSlideIntervalTime(int milliseconds) => Banner.SlideIntervalMs = Math.Max(0, milliseconds);

        /// <summary>
        /// Both calls share one delivery, so the size always comes before OnAdShown. Interaction is
        /// read at delivery, so a banner destroyed in the meantime sends neither.
        /// </summary>
        public void OnBannerShown(float width, float height) => Network?.Deliver(() =>
        {
            Interaction?.OnRendered(this, width, height);
            Interaction?.OnAdShown();
        });

        public void OnBannerClicked() => Network?.Deliver(() => Interaction?.OnAdClicked());
        public void OnDismissShown() => Network?.Deliver(() => Dislike?.OnDislikeShown());
        public void OnDismissSelected(int index, string reason) => Network?.Deliver(() => Dislike?.OnDislikeSelected(index, reason, false));
        public void OnDismissCancelled() => Network?.Deliver(() => Dislike?.OnDislikeCancelled());
    }

    /// <summary>
    /// Places a loaded banner. An unknown handle is logged and ignored, and a banner already on
    /// screen keeps the listeners of its first call.
    /// </summary>
    public void ShowExpressBannerAd(object? activity, long handle, IExpressAdInteractionListener interaction, IDislikeInteractionListener dislike)
    {
        if (!_banners.TryGetValue(handle, out var ad))
        {
            Log.Warning($"simulated ad network: no express ad with handle {handle}");
            return;
        }
        if (ad.Placed) return;
        // The links are set before the presenter is called, so an event raised during ShowBanner
        // finds its listeners.
        ad.Network = this;
        ad.Interaction = interaction;
        ad.Dislike = dislike;
        ad.Placed = true;
        Presenter.ShowBanner(ad.Banner, ad);
    }

    /// <summary>
    /// Taking the entry out first makes a second call with the same handle do nothing. A banner
    /// that was loaded but never placed is dropped without a notification.
    /// </summary>
    public void DestroyExpressAd(long handle)
    {
        if (!_banners.Remove(handle, out var ad)) return;
        if (ad.Placed) Presenter.RemoveBanner(handle);
        ad.Placed = false;
        // Kept in a local because the fields are cleared next: queued events then find no listener
        // and only OnAdRemoved still arrives.
        var interaction = ad.Interaction;
        ad.Interaction = null;
        ad.Dislike = null;
        if (interaction != null) Deliver(interaction.OnAdRemoved);
    }
}
