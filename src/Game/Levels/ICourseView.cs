using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>What the camera and the bot read of a running course.</summary>
public interface ICourseView
{
    Node Node { get; }
    ITerrain? Terrain { get; }
    IPlayer? Runner { get; }
    bool End { get; }
    Quaternion RoadPose { get; }
    Vector3 RoadCenter { get; }
    float FogDensity { get; }
    float CameraAngleXOffset { get; }
    float CameraDistanceScale { get; }
    bool TryGetGroundY(Vector3 p, out float yOut, bool excludeGoal);

    /// <summary>Fills <paramref name="into"/> (cleared first) with the hazards on the course as a player sees them.</summary>
    void GetHazards(List<CourseHazard> into);
}
