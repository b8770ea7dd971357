namespace Musluk.Client;

/// <summary>
/// The claim countdown in the window title, on every page: the claim page's last reading of the
/// service clock and of the last claim, carried forward on the app's own clock (no request is
/// made for it). Says once per countdown that the claim has become ready.
/// </summary>
public sealed class ClaimAlert
{
    public const string Title = "Musluk";
    public const string ReadyTitle = "Musluk - Claim ready!";
    public const string ReadyText = "Your claim is ready";
    public const int CooldownSeconds = 300;

    private double? _readyAt;
    private long _lastClaim;
    private long? _countingFor;
    private long? _announcedFor;
    private long _titleFor = -1;
    private string _title = Title;

    /// <summary>The claim page read the service clock and the last claim's time, at app time <paramref name="now"/>.</summary>
    public void Known(long serviceNow, long lastClaim, double now)
    {
        var remaining = lastClaim + CooldownSeconds - serviceNow;
        _readyAt = now + Math.Max(0, remaining);
        _lastClaim = lastClaim;
        if (remaining > 0) _countingFor = lastClaim;
    }

    /// <summary>
    /// The title at app time <paramref name="now"/>; <paramref name="becameReady"/> is true on the
    /// one call where a countdown that was seen running has reached zero.
    /// </summary>
    public string TitleAt(double now, out bool becameReady)
    {
        becameReady = false;
        if (_readyAt is not { } at) return Title;
        var left = (long)Math.Ceiling(at - now);
        if (left > 0) return CountdownTitle(left);
        if (_countingFor == _lastClaim && _announcedFor != _lastClaim)
        {
            _announcedFor = _lastClaim;
            becameReady = true;
        }
        return ReadyTitle;
    }

    // Asked every frame: the text is made once per second shown, not once per frame.
    private string CountdownTitle(long left)
    {
        if (left != _titleFor)
        {
            _titleFor = left;
            _title = "Musluk - " + NumberText.MinutesSeconds(left);
        }
        return _title;
    }
}
