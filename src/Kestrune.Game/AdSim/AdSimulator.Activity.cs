namespace Kestrune.Game.AdSim;

/// <summary>A full-screen ad on screen: it covers the game, which is suspended until it closes.</summary>
internal sealed class FullScreenActivity
{
    public string Network, Format;
    public double Length, Started;
    public bool Earned, Warning;
    /// <summary>Runs once when the ad closes, with whether the reward was earned.</summary>
    public Action<bool> OnClosed;
    public Action OnClicked;
    public bool Rewarded => Format == "rewarded";
}

/// <summary>A simulated system dialog (the consent form, the store's purchase sheet).</summary>
internal sealed class SimDialog
{
    public string Title, Body, Accept, Cancel;
    public Action<bool> OnAnswer;
}

public sealed partial class AdSimulator
{
    FullScreenActivity _activity;
    SimDialog _dialog;

    /// <summary>The full-screen ad showing, as "network:format", or null.</summary>
    public string Showing => _activity is null ? null : _activity.Network + ":" + _activity.Format;
    public bool DialogShowing => _dialog is not null;
    internal FullScreenActivity Activity => _activity;
    internal SimDialog Dialog => _dialog;

    internal double Elapsed => _activity is null ? 0 : Now - _activity.Started;
    /// <summary>Interstitials and app-open ads can be closed once their countdown is over; rewarded ads always (with a warning).</summary>
    internal bool CloseShown => _activity is not null && (_activity.Rewarded || Elapsed + 1e-6 >= _activity.Length);

    /// <summary>One full-screen ad at a time: a second show fails to display, as the networks do.</summary>
    internal const string AnotherAdShowing = "Another full-screen ad is showing";

    internal void OpenActivity(FullScreenActivity a)
    {
        a.Started = Now;
        _activity = a;
        Overlay.ShowActivity(a);
        _rt.RequestSuspend(true);
    }

    void TickActivity()
    {
        var a = _activity;
        if (a.Rewarded && !a.Earned && Elapsed + 1e-6 >= a.Length) { a.Earned = true; a.Warning = false; }
        Overlay.UpdateActivity(a);
    }

    /// <summary>The close button: a rewarded ad not yet earned asks first; a countdown still running ignores it.</summary>
    internal void PressClose()
    {
        var a = _activity;
        if (a is null || !CloseShown) return;
        if (a.Rewarded && !a.Earned && !a.Warning) { a.Warning = true; Overlay.UpdateActivity(a); return; }
        CloseActivity();
    }

    internal void KeepWatching()
    {
        if (_activity is null) return;
        _activity.Warning = false;
        Overlay.UpdateActivity(_activity);
    }

    internal void ClickCreative() => _activity?.OnClicked?.Invoke();

    /// <summary>The showing ad plays to its end (a rewarded one earns its reward) and closes. False when none shows.</summary>
    public bool Watch()
    {
        if (_activity is null) return false;
        if (_activity.Rewarded) _activity.Earned = true;
        CloseActivity();
        return true;
    }

    /// <summary>The showing ad closes at once (a rewarded one without its reward). False when none shows.</summary>
    public bool CloseNow()
    {
        if (_activity is null) return false;
        _activity.Earned = false;
        CloseActivity();
        return true;
    }

    void CloseActivity()
    {
        var a = _activity;
        _activity = null;
        Overlay.HideActivity();
        _rt.RequestSuspend(false);
        a.OnClosed?.Invoke(a.Rewarded && a.Earned);
    }

    // ---------------- dialogs ----------------

    internal void OpenDialog(SimDialog d)
    {
        _dialog = d;
        Overlay.ShowDialog(d);
    }

    /// <summary>Answers the dialog showing. False when none shows.</summary>
    public bool AnswerDialog(bool accept)
    {
        var d = _dialog;
        if (d is null) return false;
        _dialog = null;
        Overlay.HideDialog();
        d.OnAnswer?.Invoke(accept);
        return true;
    }
}
