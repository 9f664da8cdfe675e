using Ragsprint.Course;

namespace Ragsprint.Flow;

public sealed partial class Main
{
    RoadPrebuild? roadPrebuild;

    /// <summary>How long the frames after each level change took.</summary>
    public LevelChangeWatch LevelChanges { get; } = new();

    /// <summary>Builds the road of the level after this one in the background (asset levels only).</summary>
    public RoadPrebuild? RoadPrebuild => roadPrebuild;

    bool moveOnArmed;

    // Once per level: between a move and the next level's start the level time still reads as past due.
    void MoveOnWhenDue()
    {
        float every = options.NextLevelEvery;
        if (!moveOnArmed || every <= 0 || LevelMoveRequest != null || Level is not { End: false } || SystemService.LevelTime < every) return;
        moveOnArmed = false;
        LevelMoveRequest = 1;
    }

    /// <summary>Frames a level plays before the next road is started: reading its asset is kept out of the change itself.</summary>
    public const int NextRoadDelayFrames = 30;

    int nextRoadCountdown = -1;

    void StartNextRoad()
    {
        moveOnArmed = true;
        nextRoadCountdown = NextRoadDelayFrames;
    }

    void UpdateRoads()
    {
        if (nextRoadCountdown >= 0 && nextRoadCountdown-- == 0) StartNextRoadNow();
        roadPrebuild?.Update();
    }

    void StartNextRoadNow()
    {
        if (loader is not AssetLevelLoader || LevelTable is not { } table) return;
        roadPrebuild ??= new RoadPrebuild(node.Scene);
        roadPrebuild.Start(table.LoadPrefab(CurrentLevelIndex + 1, ctx.Assets));
    }
}
