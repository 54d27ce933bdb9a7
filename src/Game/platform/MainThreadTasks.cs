/// <summary>
/// Hands the result of a platform task to the main thread: the continuation is posted to the world's
/// main-thread queue as soon as the task ends, and the posting is tracked as background work so the
/// headless host delivers it in the next frame whatever the machine's speed.
/// </summary>
public static class MainThreadTasks
{
    public static void Continue(Task task, Action<Task> next)
    {
        var world = World.Current;
        var posted = task.ContinueWith(t => world.MainThread.Post(() => next(t)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        if (!posted.IsCompleted) world.Background.Track(posted);
    }

    public static void Continue<T>(Task<T> task, Action<Task<T>> next)
        => Continue((Task)task, t => next((Task<T>)t));
}
