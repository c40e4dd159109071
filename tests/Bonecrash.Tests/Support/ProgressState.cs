using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>A fresh progress store: an empty in-memory settings store and the progress statics as at process start.</summary>
public abstract class ProgressState : IDisposable
{
    protected MemorySettingsStore Store { get; } = new();

    protected ProgressState()
    {
        StoredSettings.Store = Store;
        GameController.ResetForTests();
        LevelsController.ResetForTests();
    }

    protected (StoredKind Kind, string Raw) Stored(string key) => Store.Values[key];

    public virtual void Dispose()
    {
        GameController.ResetForTests();
        LevelsController.ResetForTests();
        StoredSettings.Store = new MemorySettingsStore();
    }
}
