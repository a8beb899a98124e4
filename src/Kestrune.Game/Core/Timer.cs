using System.Collections;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>One-shot delayed tasks on scaled game time, owned by a component: the task dies with its owner.</summary>
public static class Timer
{
    public delegate void Task();

    /// <summary>The owner given to the latest call.</summary>
    public static Component behaviour { get => s_behaviour.Value; set => s_behaviour.Value = value; }
    static readonly RuntimeLocal<Component> s_behaviour = new();

    public static void Schedule(Component _behaviour, float delay, Task task)
    {
        behaviour = _behaviour;
        behaviour.StartCoroutine(DoTask(task, delay));
    }

    static IEnumerator DoTask(Task task, float delay)
    {
        yield return new WaitForSeconds(delay);
        task();
    }
}
