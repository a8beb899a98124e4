using Kestrune.Engine.Core;

namespace Kestrune.Game.Toolkit;

/// <summary>A countdown its owner ticks once a frame; the done action runs once per start.</summary>
public class CounterTime
{
    public Action CounterDoneAction;
    public float totalTime;
    public float time;

    /// <summary>Seconds elapsed since the start.</summary>
    public float m_Time => totalTime - time;

    public void CounterStart(Action startAction, Action doneAction, float time)
    {
        startAction?.Invoke();
        CounterDoneAction = doneAction;
        totalTime = this.time = time;
    }

    public void CounterExecute() => CounterExecute(Time.deltaTime);

    public void CounterExecute(float deltaTime)
    {
        if (time <= 0) return;
        time -= deltaTime;
        if (time > 0) return;
        time = 0;
        CounterDoneAction?.Invoke();
    }

    public void CounterExit() => CounterDoneAction?.Invoke();
}
