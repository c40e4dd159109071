namespace Bonecrash.Platform;

/// <summary>
/// An engine part that the frame loop calls at fixed points (physics, pointer events, drawing, audio).
/// Systems with a lower <see cref="Order"/> run first within each point.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>After input was read, before the physics steps (pointer and UI events go out here).</summary>
    void OnFrameStart() { }
    /// <summary>The physics world step, after the physics-step callbacks; contact callbacks go out from here.</summary>
    void OnFixedStep(float step) { }
    /// <summary>After the frame's after-updates: drawing.</summary>
    void OnRender() { }
    /// <summary>
    /// In place of <see cref="OnRender"/> for a frame that will not be shown (a seek running ahead): only what the
    /// game itself reacts to (which renderers are seen), no picture.
    /// </summary>
    void OnRenderUnseen() { }
    /// <summary>After the end-of-frame sequences, before deferred destroys.</summary>
    void OnEndOfFrame() { }
    /// <summary>A scene was unloaded (its objects are gone).</summary>
    void OnSceneUnloaded(Scene scene) { }
    /// <summary>A <see cref="WorldSnapshot"/> is about to be restored (the system still holds the present).</summary>
    void OnRestoring() { }
    /// <summary>A <see cref="WorldSnapshot"/> was restored: what the system keeps outside the game (device voices) follows it.</summary>
    void OnRestored() { }
    /// <summary>The runtime is being reset or shut down.</summary>
    void OnShutdown() { }
}
