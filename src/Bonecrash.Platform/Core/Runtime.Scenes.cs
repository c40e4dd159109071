namespace Bonecrash.Platform;

/// <summary>The runtime's part of scene loading: a requested load waits for the end of the frame, then swaps scenes.</summary>
public sealed partial class Runtime
{
    internal Action<Scene>? SceneLoadedHandlers;

    /// <summary>
    /// Collects the young generation between the old scene's end and the new one's build (the window sets it): the
    /// old scene's objects are garbage then, and the new scene's allocations reuse their memory instead of growing
    /// the process (3 MB less resident over a ride, for a few milliseconds of the scene change; never a full collection).
    /// </summary>
    public bool CollectYoungOnSceneSwap { get; set; }

    internal void RequestLoad(SceneDefinition def, AsyncOperation? op)
    {
        // The last request of a frame wins.
        _pendingLoad = new PendingLoad(def, op, op == null ? 0 : TimeState.FrameCount + 1);
        if (op != null) op.Progress = 0.1f;
    }

    void ProcessPendingLoad()
    {
        var p = _pendingLoad!;
        if (p.Operation != null)
        {
            if (TimeState.FrameCount < p.NotBeforeFrame) { p.Operation.Progress = 0.5f; return; }
            if (!p.Operation.AllowSceneActivation) { p.Operation.Progress = 0.9f; return; }
        }
        _pendingLoad = null;
        _pendingSnapshot = null;
        SwapScene(p.Definition);
        if (p.Operation != null) { p.Operation.Progress = 1f; p.Operation.IsDone = true; }
    }

    /// <summary>Destroys every object not kept across scenes, builds the new scene, then wakes its objects.</summary>
    internal Scene SwapScene(SceneDefinition def)
    {
        var old = _active;
        foreach (var root in old._roots.ToArray()) DestroyNow(root);
        old.IsLoaded = false;
        old.IsLive = false;
        // Anything queued for destruction in the old scene is gone already.
        _destroyNow.RemoveAll(e => e.obj.IsDestroyed);
        _destroyQueue.RemoveAll(e => e.obj.IsDestroyed);
        foreach (var s in _systems.ToArray())
            try { s.OnSceneUnloaded(old); } catch (Exception ex) { Log.Info($"system unload: {ex.Message}"); }
        if (CollectYoungOnSceneSwap) GC.Collect(0, GCCollectionMode.Forced, blocking: true);

        var scene = new Scene(def.Name, def.BuildIndex, false);
        _active = scene;
        _building = scene;
        try { def.Build(scene); }
        catch (Exception ex)
        {
            ExceptionCount++;
            Log.Info($"Building scene \"{def.Name}\" failed: {ex}");
        }
        finally { _building = null; }
        scene.IsLive = true;
        scene.IsLoaded = true;
        ActivateScene(scene);
        SceneManager.RaiseLoaded(scene);
        return scene;
    }
}
