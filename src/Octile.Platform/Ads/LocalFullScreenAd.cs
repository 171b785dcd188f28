namespace Octile.Platform.Ads;

/// <summary>
/// A full-screen advertisement of the local network. It can be shown once; on screen it counts
/// down, then offers its close control; closing it (or its auto-close) raises the closed event.
/// </summary>
public abstract class LocalFullScreenAd : IFullScreenAd
{
    private enum State { Loaded, Showing, Done, Destroyed }

    private readonly LocalAdNetwork _network;
    private readonly string _responseInfo;
    private State _state;
    private int _shownSeconds = -1;

    private protected LocalFullScreenAd(LocalAdNetwork network, string responseInfo)
    {
        _network = network;
        _responseInfo = responseInfo;
    }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    private protected LocalAdNetwork Network => _network;

    /// <summary>Seconds on screen so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The close control is offered.</summary>
    public bool Closable { get; private set; }

    public bool IsShowing => _state == State.Showing;

    public bool CanShowAd() => _state == State.Loaded && _network.Showing is null;

    public string GetResponseInfo() => _responseInfo;

    public void Destroy()
    {
        if (_state == State.Showing) Finish();
        _state = State.Destroyed;
    }

    /// <summary>Whole seconds left on the countdown the overlay shows (0 once it has run out).</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(CountdownLength - Elapsed - 1e-4f));

    /// <summary>Seconds from opening to the close control.</summary>
    public abstract float CountdownLength { get; }

    /// <summary>The caption's text before the seconds left.</summary>
    private protected abstract string CaptionPrefix { get; }

    /// <summary>What the overlay says under the picture.</summary>
    public abstract string CountdownText { get; }

    /// <summary>The close control: does nothing until the advertisement may be closed.</summary>
    public void Close()
    {
        if (_state != State.Showing || !Closable) return;
        Finish();
    }

    /// <summary>A click on the advertisement's picture: reported, nothing is opened.</summary>
    public void Click()
    {
        if (_state == State.Showing) _network.Raise(() => Clicked?.Invoke());
    }

    /// <summary>True when the countdown's whole seconds changed since the last time this was asked.</summary>
    internal bool TakeCountdownChange()
    {
        int s = SecondsLeft * 2 + (Closable ? 1 : 0);
        if (s == _shownSeconds) return false;
        _shownSeconds = s;
        return true;
    }

    private protected bool BeginShow()
    {
        AdError? error = _state switch
        {
            State.Destroyed => new AdError(AdError.NotReady, "The ad has been destroyed."),
            State.Done or State.Showing => new AdError(AdError.AlreadyShown, "The ad has already been shown."),
            _ when _network.Showing is not null => new AdError(AdError.AnotherAdShowing, "Another ad is on screen."),
            _ when _network.DrawOpenFailure() => new AdError(AdError.InternalError, "The ad could not open."),
            _ => null,
        };
        if (error is not null)
        {
            if (_state == State.Loaded) _state = State.Done;
            _network.Raise(() => FullScreenContentFailed?.Invoke(error));
            return false;
        }
        _state = State.Showing;
        // Every caption of the countdown is made now, so the frames that show them allocate nothing.
        for (int n = (int)MathF.Ceiling(CountdownLength); n >= 0; n--) Captions.Get(CaptionPrefix, n);
        Elapsed = 0f;
        Closable = false;
        _shownSeconds = -1;
        _network.Open(this);
        _network.Raise(() => FullScreenContentOpened?.Invoke());
        _network.Raise(() => ImpressionRecorded?.Invoke());
        _network.Raise(() => Paid?.Invoke(new AdValue(0, "USD")));
        return true;
    }

    internal void Tick(float deltaTime)
    {
        if (_state != State.Showing) return;
        Elapsed += deltaTime;
        if (!Closable && Elapsed >= CountdownLength - 1e-4f)
        {
            CountdownEnded();
            Closable = true;
        }
        if (Closable && _network.Settings.AutoCloseAfter is float after && Elapsed >= after - 1e-4f) Finish();
    }

    /// <summary>What happens when the countdown reaches 0, before the close control appears.</summary>
    private protected virtual void CountdownEnded() { }

    private void Finish()
    {
        _state = State.Done;
        _network.CloseOverlay(this);
        _network.Raise(() => FullScreenContentClosed?.Invoke());
    }
}
