using System.Collections;
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Overlay;

/// <summary>What an overlay shows (the shop, the offer): made from a template for one showing and destroyed afterwards.</summary>
public abstract class OverlayContents : Component
{
    protected bool vibrationSupported;

    /// <summary>Where the men come from and whether each is for sale; set by the host before the showing.</summary>
    public IOverlayHost? Host { get; set; }

    protected Template? LoadMan(string name) => Host?.LoadMan(name);
    protected bool IsForSale(string name) => Host?.IsForSale(name) ?? true;
    protected Vector3 RandomUnitVector() => Host?.RandomUnitVector() ?? Vector3.UnitY;

    public virtual IEnumerator CoShow(SaveData saveData, LevelTable levelTable, SystemService systemService, int currentLevelIndex,
        Camera camera, OverlayScene scene, bool budgeVisible)
    {
        yield break;
    }

    public virtual void ManualStart(bool vibrationSupported, bool vibrationEnabled, int vibrationUiVersion) =>
        this.vibrationSupported = vibrationSupported;

    public virtual void ManualStop() { }

    public virtual void ManualFixedUpdate(float deltaTime, Camera camera) { }

    public virtual void ManualUpdate(float deltaTime, bool rewardedReady, FullScreenInputHandler inputHandler, SystemService systemService,
        SaveData saveData, LevelTable levelTable, Camera camera, OverlayScene scene)
    { }

    protected void PlaySe(SystemService systemService, string name, float volume)
    {
        systemService.SoundManager.PlaySe(name, volume, false, true, 1, 0);
        if (vibrationSupported) systemService.VibrateWeak();
    }
}

/// <summary>The shop's contents as the host reads them back.</summary>
public abstract class SettingsScene : OverlayContents
{
    public abstract string SelectedManName { get; }
    public abstract int SelectedLevelIndex { get; }
    public bool SaveDataDirty { get; protected set; }
}

/// <summary>The offer's contents: whether the offered man was taken.</summary>
public abstract class OfferScene : OverlayContents
{
    public abstract bool Accepted { get; }

    public abstract void ManualStart(string manName, bool vibrationSupported, bool vibrationEnabled);
}

/// <summary>What the contents ask of the game: the men's templates, the for-sale rule and the shared randomness.</summary>
public interface IOverlayHost
{
    Template? LoadMan(string name);

    /// <summary>A man without a controller of his own is not for sale yet.</summary>
    bool IsForSale(string name);

    Vector3 RandomUnitVector();

    /// <summary>Opens the player's options over the overlay.</summary>
    void OpenOptions() { }
}
