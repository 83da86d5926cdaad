using Kickstand.Engine;

/// <summary>Brings a service's answer back to the world's main thread, at the start of a later frame.</summary>
public static class MainThread
{
    /// <summary>
    /// Runs <paramref name="then"/> on the main thread once <paramref name="task"/> has finished. A task
    /// that has already finished (a local stand-in's answer) is handled at the next frame without a
    /// detour through the thread pool, so runs on a manual clock stay the same from run to run.
    /// </summary>
    public static void When<T>(T task, Action<T> then) where T : Task
    {
        var world = World.Require;
        if (task.IsCompleted)
            world.Post(() => then(task));
        else
            task.ContinueWith(_ => world.Post(() => then(task)), TaskScheduler.Default);
    }
}
