using Ragsprint.Engine.Routines;

namespace Ragsprint.Engine.Assets;

/// <summary>
/// A load in progress. It completes on the main thread, in a later frame's <see cref="AssetStore.Pump"/>;
/// a routine can yield it to wait. <see cref="Result"/> is null when the load failed (the reason is logged).
/// </summary>
public sealed class AssetOperation<T> : IAsyncOperation where T : class
{
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }

    /// <summary>Called on the main thread when the load completes (at once if it already has).</summary>
    public event Action<AssetOperation<T>>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    Action<AssetOperation<T>>? completed;

    internal void Complete(T? result)
    {
        Result = result;
        IsDone = true;
        var c = completed;
        completed = null;
        try { c?.Invoke(this); }
        catch (Exception ex) { Core.Log.Exception(ex); }
    }
}
