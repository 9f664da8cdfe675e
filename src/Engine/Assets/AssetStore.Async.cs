using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.Assets;

public sealed partial class AssetStore
{
    interface IPending
    {
        bool Ready { get; }
        void Finish();
    }

    sealed class Pending<TRaw, T>(Task<TRaw> work, Func<TRaw, T?> finish, AssetOperation<T> op) : IPending, IWaitable where T : class
    {
        public bool Ready => work.IsCompleted;

        public void Wait()
        {
            try { work.Wait(); }
            catch (AggregateException) { }
        }

        public void Finish()
        {
            T? result = null;
            if (work.IsCompletedSuccessfully)
            {
                try { result = finish(work.Result); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            else if (work.Exception is { } ex) Log.Exception(ex.GetBaseException());
            op.Complete(result);
        }
    }

    sealed class PendingUnload(AssetStore store, AssetOperation<UnloadResult> op) : IPending
    {
        public bool Ready => true;
        public void Finish() => op.Complete(new UnloadResult(store.UnloadUnused()));
    }

    /// <summary>How many cached assets an unload pass released.</summary>
    public sealed record UnloadResult(int Released);

    readonly List<IPending> pending = [];
    readonly List<IPending> finishing = [];

    /// <summary>Loads still in flight.</summary>
    public int PendingCount => pending.Count;

    partial void PumpOperationsCore()
    {
        if (pending.Count == 0) return;
        finishing.Clear();
        // Every load completes at the first pump after it started, however fast the disk was:
        // the frame a level or man appears on must not depend on thread timing, or runs stop repeating.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (!pending[i].Ready && pending[i] is IWaitable w) w.Wait();
            finishing.Add(pending[i]);
            pending.RemoveAt(i);
        }
        // Complete in the order they were started.
        for (int i = finishing.Count - 1; i >= 0; i--) finishing[i].Finish();
        finishing.Clear();
    }

    /// <summary>Blocks until every load in flight has finished reading, then completes them (tools, tests, loading screens).</summary>
    public void WaitAll()
    {
        foreach (var p in pending.ToArray())
            if (p is IWaitable w) w.Wait();
        PumpOperationsCore();
    }

    interface IWaitable { void Wait(); }

    AssetOperation<T> Start<TRaw, T>(Func<TRaw> read, Func<TRaw, T?> finish) where T : class
    {
        var op = new AssetOperation<T>();
        pending.Add(new Pending<TRaw, T>(Task.Run(read), finish, op));
        return op;
    }

    public AssetOperation<string> LoadTextAsync(string relativePath) =>
        Start(() => ReadText(relativePath), static text => text);

    public AssetOperation<byte[]> LoadBytesAsync(string relativePath) =>
        Start(() => ReadBytes(relativePath), static bytes => bytes);

    public AssetOperation<T> LoadJsonAsync<T>(string relativePath) where T : class =>
        Start(() => ReadText(relativePath) is { } text ? ParseJson<T>(text, relativePath) : null, static v => v);

    /// <summary>Reads the file on a worker; builds the nodes on the main thread.</summary>
    public AssetOperation<Template> LoadTemplateAsync(string relativePath)
    {
        if (TryCached<Template>("template:" + relativePath, out var cached))
            return Start(() => cached, static t => t);
        return Start(() => ReadText(relativePath), text => text == null ? null : BuildTemplate(relativePath, text));
    }

    /// <summary>Releases what nothing references, on the next frame; yield the operation to wait for it.</summary>
    public AssetOperation<UnloadResult> UnloadUnusedAsync()
    {
        var op = new AssetOperation<UnloadResult>();
        pending.Add(new PendingUnload(this, op));
        return op;
    }
}
