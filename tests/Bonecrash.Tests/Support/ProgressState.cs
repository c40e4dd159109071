using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>A fresh progress store: an empty in-memory settings store and every static as at process start.</summary>
public abstract class ProgressState : IDisposable
{
    protected MemorySettingsStore Store { get; } = new();

    protected ProgressState()
    {
        Runtime.Reset();
        StoredSettings.Store = Store;
    }

    protected (StoredKind Kind, string Raw) Stored(string key) => Store.Values[key];

    /// <summary>A new start of the game on the same store: every static back to its start, the store kept.</summary>
    protected void FreshProcess()
    {
        Runtime.Reset();
        StoredSettings.Store = Store;
    }

    public virtual void Dispose() => Runtime.Reset();
}
