namespace Tiltfall.Platform;

/// <summary>
/// How a local service client does its slow work. In a window it runs on a task thread; without one it runs on
/// the main thread a fixed number of frames after the call, so a headless run gives the same answers at the
/// same frames whatever the machine's load. Either way the caller hears back through the engine's queue.
/// </summary>
public static class ServiceWork
{
    /// <summary>Frames a headless answer takes: a short wait, as a real client's would be.</summary>
    public const int HEADLESS_ANSWER_FRAMES = 3;

    public static Task<T> Run<T>(Func<T> work)
    {
        if (!Engine.HasCurrent || !Device.IsHeadless)
        {
            // The work runs with no engine: whatever it finds reaches the game only through the caller's queue.
            using (ExecutionContext.SuppressFlow()) return Task.Run(work);
        }
        var done = new TaskCompletionSource<T>(TaskCreationOptions.None);
        Engine.Current.PostAfterFrames(HEADLESS_ANSWER_FRAMES, () =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    public static Task Run(Action work) => Run<bool>(() => { work(); return true; });
}
