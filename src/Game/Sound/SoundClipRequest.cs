using Ragsprint.Engine.Assets;

namespace Orvane;

/// <summary>A clip being read in the background. It completes on the main thread; null data means it could not be read.</summary>
public sealed class SoundClipRequest
{
    public bool IsDone { get; private set; }
    public SoundClipData? Data { get; private set; }

    public void Complete(SoundClipData? data)
    {
        Data = data;
        IsDone = true;
    }

    /// <summary>Lets go of the file bytes once the audio back end has decoded them.</summary>
    internal void ReleaseData() => Data = null;

    /// <summary>Reads the clip <paramref name="name"/> from the asset store's sound folder.</summary>
    public static SoundClipRequest FromAssets(AssetStore assets, string name)
    {
        var request = new SoundClipRequest();
        assets.LoadSoundAsync(name).Completed += op => request.Complete(op.Result);
        return request;
    }
}
