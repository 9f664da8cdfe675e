using Ragsprint.Engine.Rendering;

namespace Orvane.HyperCasual;

/// <summary>What a house advertisement shows: one of the game's own men or courses.</summary>
public sealed record HouseCreative(string Title, string Line, ColorF Color, bool IsCourse);

public enum HouseAdFormat { Interstitial, Rewarded }

/// <summary>
/// A full-screen house advertisement on screen. It counts down on the game clock; an interstitial can be closed
/// once the count reaches zero, a rewarded one at any time, but it grants its reward only when watched to the end.
/// </summary>
public sealed class HouseAd(HouseAdFormat format, HouseCreative creative, float duration, string adUnitId)
{
    public HouseAdFormat Format { get; } = format;
    public HouseCreative Creative { get; } = creative;
    public string AdUnitId { get; } = adUnitId;
    public float Duration { get; } = duration;
    public float Elapsed { get; private set; }
    public bool Closed { get; internal set; }

    public bool Completed => Elapsed >= Duration;

    /// <summary>Whole seconds left on the countdown, as shown.</summary>
    public int SecondsLeft => Completed ? 0 : (int)MathF.Ceiling(Duration - Elapsed);

    public bool CanClose => !Closed && (Format == HouseAdFormat.Rewarded || Completed);

    /// <summary>Advances the countdown; true on the frame it reaches its end.</summary>
    internal bool Advance(float dt)
    {
        if (Closed || Completed) return false;
        Elapsed += Math.Max(0, dt);
        return Completed;
    }
}
