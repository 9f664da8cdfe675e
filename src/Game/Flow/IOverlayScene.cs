using System.Collections;
using Orvane;
using Orvane.HyperCasual;

namespace Ragsprint.Flow;

/// <summary>The additive overlay scene (shop and offer) as the controller drives it.</summary>
public interface IOverlayScene
{
    bool HasContents { get; }
    void ManualFixedUpdate(float deltaTime);
    void ManualUpdate(float deltaTime, bool rewardedReady, FullScreenInputHandler inputHandler, SystemService systemService, SaveData saveData, LevelTable levelTable);
}
