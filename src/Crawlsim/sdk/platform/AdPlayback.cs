namespace Crawlsim;

/// <summary>
/// The state of one video on screen: elapsed time, countdown and which controls show. Presenters
/// advance it with real time and forward the player's presses; it tells the observer in order.
/// </summary>
public sealed class AdPlayback
{
    private readonly IAdVideoObserver _observer;
    private bool _ended;

    public AdPlayback(AdVideo video, IAdVideoObserver observer)
    {
        Video = video;
        _observer = observer;
    }

    public AdVideo Video { get; }
    public double Elapsed { get; private set; }
    public bool Started { get; private set; }
    /// <summary>The video ran its whole time.</summary>
    public bool Completed { get; private set; }
    public bool Closed { get; private set; }

    /// <summary>Whole seconds left, for the countdown (0 once completed).</summary>
    public int SecondsLeft => Completed ? 0 : Math.Max(0, (int)Math.Ceiling(Video.DurationSeconds - Elapsed - 1e-9));

    /// <summary>The close control: shown once the video has run its time.</summary>
    public bool CloseVisible => Started && !Closed && Completed;

    /// <summary>The skip control: for skippable videos, after their skip delay and before their end.</summary>
    public bool SkipVisible => Started && !Closed && !Completed && Video.SkipAfterSeconds is { } s && Elapsed >= s - 1e-9;

    public void Start()
    {
        if (Started) return;
        Started = true;
        _observer.OnVideoStarted();
        if (Video.DurationSeconds <= 0) Complete();
    }

    public void Advance(double seconds)
    {
        if (!Started || Closed || Completed || seconds <= 0) return;
        Elapsed = Math.Min(Video.DurationSeconds, Elapsed + seconds);
        if (Elapsed >= Video.DurationSeconds - 1e-9) Complete();
    }

    private void Complete()
    {
        if (Completed || _ended) return;
        Completed = true;
        _ended = true;
        _observer.OnVideoCompleted();
    }

    /// <summary>The close control was pressed; ignored while it is hidden.</summary>
    public bool PressClose()
    {
        if (!CloseVisible) return false;
        Close();
        return true;
    }

    /// <summary>The skip control was pressed; ignored while it is hidden.</summary>
    public bool PressSkip()
    {
        if (!SkipVisible) return false;
        _ended = true;
        _observer.OnVideoSkipped();
        Close();
        return true;
    }

    /// <summary>Ends the video without a result (the player left it before its end).</summary>
    public void Abandon()
    {
        if (!Started || Closed) return;
        _ended = true;
        Close();
    }

    public void Fail(string reason)
    {
        if (Closed) return;
        if (!_ended) { _ended = true; _observer.OnVideoFailed(reason); }
        Close();
    }

    private void Close()
    {
        if (Closed) return;
        Closed = true;
        _observer.OnVideoClosed();
    }
}
