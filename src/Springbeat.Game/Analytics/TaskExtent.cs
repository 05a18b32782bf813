using System.Collections;

namespace Springbeat.Game.Analytics;

public static class TaskExtent
{
    /// <summary>
    /// A routine that waits, a frame at a time, for <paramref name="task"/>; if the task failed,
    /// its own error is raised here, on the main thread, instead of being lost on a worker.
    /// </summary>
    public static IEnumerator RunTaskInRoutine(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return Run(task);
    }

    private static IEnumerator Run(Task task)
    {
        while (!task.IsCompleted) yield return null;
        task.GetAwaiter().GetResult();
    }
}
