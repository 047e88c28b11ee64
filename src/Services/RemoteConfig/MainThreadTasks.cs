using TapTrials.Engine;

namespace TapTrials.Services.RemoteConfig;

/// <summary>Continues a service's task on the engine's main thread, at the frame's callback point.</summary>
public static class MainThreadTasks
{
    public static Task ContinueWithOnMainThread(this Task task, GameEngine engine, Action<Task> continuation)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Synchronously on the finishing thread, so the callback is queued before its job ends.
        task.ContinueWith(t => engine.RunOnMainThread(() =>
        {
            try { continuation(t); done.TrySetResult(); }
            catch (Exception ex) { done.TrySetException(ex); throw; }
        }), TaskContinuationOptions.ExecuteSynchronously);
        return done.Task;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, GameEngine engine, Action<Task<T>> continuation) =>
        ((Task)task).ContinueWithOnMainThread(engine, _ => continuation(task));
}
