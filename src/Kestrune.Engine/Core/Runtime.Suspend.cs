namespace Kestrune.Engine.Core;

public sealed partial class Runtime
{
    bool? _suspendRequest;

    /// <summary>
    /// True while the application is suspended, as a phone suspends a game that a full-screen activity
    /// (an advertisement) covers: unscaled time runs, input, platform services and layout run, drawing goes on;
    /// physics, component callbacks, routines, delayed calls and tweens do not, and scaled time stands still.
    /// </summary>
    public bool Suspended { get; private set; }

    /// <summary>
    /// Asks to suspend (true) or resume (false) the application. It takes effect at the next frame, after
    /// its platform stage: the pause event is sent on suspending, the resume event on resuming.
    /// </summary>
    public void RequestSuspend(bool suspend) => _suspendRequest = suspend;

    /// <summary>Applies a pending request; true when this frame runs suspended.</summary>
    bool ApplySuspension()
    {
        if (_suspendRequest is { } want)
        {
            _suspendRequest = null;
            if (want != Suspended)
            {
                if (want) { SendApplicationPause(true); Suspended = true; }
                else { Suspended = false; SendApplicationPause(false); }
            }
        }
        return Suspended;
    }
}
