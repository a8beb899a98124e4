using Kestrune.Engine.Platform;

namespace Kestrune.Game.Play;

/// <summary>The steering-wheel axis "Horizontal" (−1 to 1), set by the wheel widget, the scenario, or the steer keys and stick.</summary>
public static class SteeringWheelInput
{
    static float s_horizontal;
    static bool s_fromDevice;
    public static float Horizontal { get => s_horizontal; set => s_horizontal = Math.Clamp(value, -1f, 1f); }
    public static float GetAxis(string name) => name == "Horizontal" ? s_horizontal : 0f;

    /// <summary>
    /// Lets the steer keys and the stick turn the wheel: while they lean, they set the axis; when they
    /// let go, the wheel is let go too. Left untouched, the axis keeps what the widget or scenario set.
    /// </summary>
    public static void FollowDevices()
    {
        float x = Input.GetAxis(InputAxis.Steer);
        if (x != 0f) { Horizontal = x; s_fromDevice = true; }
        else if (s_fromDevice) { Horizontal = 0f; s_fromDevice = false; }
    }
}
