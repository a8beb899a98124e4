using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Game.Play;

/// <summary>The steering-wheel axis "Horizontal" (−1 to 1), set by the wheel widget, the scenario, or the steer keys and stick.</summary>
public static class SteeringWheelInput
{
    // The wheel of the current game: each runtime steers its own car.
    sealed class Wheel { public float horizontal; public bool fromDevice; }
    static readonly RuntimeLocal<Wheel> s_wheel = new(static () => new Wheel());

    public static float Horizontal { get => s_wheel.Value.horizontal; set => s_wheel.Value.horizontal = Math.Clamp(value, -1f, 1f); }
    public static float GetAxis(string name) => name == "Horizontal" ? Horizontal : 0f;

    /// <summary>
    /// Lets the steer keys and the stick turn the wheel: while they lean, they set the axis; when they
    /// let go, the wheel is let go too. Left untouched, the axis keeps what the widget or scenario set.
    /// </summary>
    public static void FollowDevices()
    {
        var w = s_wheel.Value;
        float x = Input.GetAxis(InputAxis.Steer);
        if (x != 0f) { w.horizontal = Math.Clamp(x, -1f, 1f); w.fromDevice = true; }
        else if (w.fromDevice) { w.horizontal = 0f; w.fromDevice = false; }
    }
}
