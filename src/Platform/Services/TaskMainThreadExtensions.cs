namespace Splashfield.Platform.Services;

/// <summary>Continuations of outside-service tasks, brought back to the main thread.</summary>
public static class TaskMainThreadExtensions
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread once the task has finished, whatever its outcome.</summary>
    public static void ContinueOnMainThread(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var generation = MainThread.Generation;
        task.ContinueWith(t => MainThread.Post(() => continuation(t), generation),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="ContinueOnMainThread(Task, Action{Task})"/>
    public static void ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var generation = MainThread.Generation;
        task.ContinueWith(t => MainThread.Post(() => continuation(t), generation),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
