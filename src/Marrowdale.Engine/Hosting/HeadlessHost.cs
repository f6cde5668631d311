namespace Marrowdale.Engine.Hosting;

/// <summary>
/// Runs the frame loop with a fixed frame time and no window: the same input gives the same result every time.
/// Tests and tools drive the game through this. The network keeps to that too: before each frame the host waits, in
/// real time, for the web requests under way, so a request finishes in the frame after the one that made it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(GameRuntime runtime, float frameTime = DefaultFrameTime)
    {
        if (!(frameTime > 0) || frameTime > 1) throw new ArgumentOutOfRangeException(nameof(frameTime), "The frame time must be above 0 and at most 1 s.");
        Runtime = runtime;
        FrameTime = frameTime;
    }

    public GameRuntime Runtime { get; }
    public float FrameTime { get; }
    public long FramesRun { get; private set; }

    /// <summary>Runs before each frame (scripted input).</summary>
    public Action<GameRuntime>? BeforeFrame { get; set; }

    /// <summary>Loads the named scene and runs the frame that brings it in.</summary>
    public HeadlessHost Start(string sceneName)
    {
        Runtime.MakeCurrent();
        if (!Runtime.Scenes.Load(sceneName)) throw new ArgumentException($"There is no scene named '{sceneName}'.", nameof(sceneName));
        Runtime.Loop.EndFrame();
        return this;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Runtime.App.QuitRequested; i++) Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real (unscaled) frame time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.App.QuitRequested) return false;
            Frame();
        }
        return condition();
    }

    private void Frame()
    {
        Runtime.MakeCurrent();
        BeforeFrame?.Invoke(Runtime);
        Runtime.FindService<Platform.WebRequests>()?.WaitForRequestsUnderWay();
        // Behind a full-screen ad the game is suspended; the ad counts the fixed frame time as real time.
        if (Runtime.Overlays.AnyUp) Runtime.Loop.Suspended(FrameTime);
        else Runtime.Loop.RunFrame(FrameTime);
        FramesRun++;
    }

    public void Dispose() => Runtime.Dispose();
}
