using System.Collections;
using System.Globalization;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Commands;

/// <summary>
/// The desktop's advertisements: the ad service over the house mediation SDK, the card that draws it (in a window)
/// and, for the headless bot, a player who closes each card once it may.
/// </summary>
public sealed class HouseAds
{
    /// <summary>Seconds the bot looks at a card after it may close it.</summary>
    public const float BotCloseDelay = 0.5f;

    /// <summary>Seconds before the emergency "next" button shows over a house card.</summary>
    public const float EmergencyWait = 15f;

    static readonly ColorF[] Palette =
    [
        new(0.96f, 0.42f, 0.22f), new(0.22f, 0.70f, 0.96f), new(0.55f, 0.86f, 0.30f),
        new(0.86f, 0.36f, 0.80f), new(1f, 0.78f, 0.22f), new(0.30f, 0.88f, 0.74f),
    ];

    readonly Func<Main?> main;
    HouseAdView? view;
    float botWait;

    HouseAds(ServiceSettings settings, int seed, Func<Main?> main, bool botCloses)
    {
        this.main = main;
        BotCloses = botCloses;
        string country = settings.adCountryCode.Length > 0 ? settings.adCountryCode : DesktopRegion();
        Sdk = new LocalMediationSdk(seed, settings.houseAdEcpm, country, Creatives);
        Service = new AdService(Sdk, AdKeys.Instantiate(settings), () => main()?.Context.Time.UnscaledDeltaTime ?? 0)
        {
            // A house card has its own close button after a few seconds; the emergency one is for a card that never lets go.
            emergencyNextButtonWaitTime = EmergencyWait,
        };
    }

    public LocalMediationSdk Sdk { get; }
    public AdService Service { get; }
    public bool BotCloses { get; }

    /// <summary>The house advertisements, or null when the settings switch them off (then none is ever ready).</summary>
    public static HouseAds? Create(ServiceSettings settings, int seed, Func<Main?> main, bool botCloses) =>
        settings.houseAds ? new HouseAds(settings, seed, main, botCloses) : null;

    /// <summary>Called once the engine is known: starts the SDK's clock and, in a window, builds the card.</summary>
    public void Attach(EngineContext ctx, bool window)
    {
        if (window)
        {
            view = new HouseAdView(Sdk, Service);
            view.Build(ctx.Scenes.Main);
        }
        ctx.Routines.Start(CoDrive(ctx));
    }

    IEnumerator CoDrive(EngineContext ctx)
    {
        while (true)
        {
            float dt = ctx.Time.UnscaledDeltaTime;
            Sdk.Update(dt);
            if (BotCloses) BotStep(dt);
            view?.Sync(ctx.ScreenSize.Y);
            yield return null;
        }
    }

    /// <summary>The bot sits through the countdown, then presses close (or the emergency button when that is all there is).</summary>
    void BotStep(float dt)
    {
        bool closable = Sdk.Current is { } ad && ad.CanClose && ad.Completed;
        if (!closable && !Service.AnyVisible)
        {
            botWait = 0;
            return;
        }
        botWait += dt;
        if (botWait < BotCloseDelay) return;
        botWait = 0;
        if (closable) Sdk.Close();
        else Service.OnEmergencyNextButton();
    }

    IReadOnlyList<HouseCreative> Creatives()
    {
        var table = main()?.LevelTable;
        if (table == null) return [];
        var list = new List<HouseCreative>();
        foreach (var man in table.Men)
            list.Add(new HouseCreative(man.Name, "Run as " + man.Name + ": find him in the shop", Colour(man.Name), false));
        // A few courses; most cards show men, whom the player can buy.
        for (int i = 0; i < Math.Min(3, table.LevelNames.Count); i++)
            list.Add(new HouseCreative("Course " + (i + 1).ToString(CultureInfo.InvariantCulture), "Blades, pillars and a rival: can you reach the gate?", Colour(table.LevelNames[i]), true));
        return list;
    }

    static ColorF Colour(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return Palette[h % (uint)Palette.Length];
    }

    static string DesktopRegion()
    {
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }
}
