using Ragsprint.Engine.Scenes;

namespace Ragsprint.Course;

/// <summary>A control point of the route: where the centre line passes and how the road is shaped from here on.</summary>
public sealed class RouteTerrainPoint : Component
{
    public float sectorAngle = 180;
    public float width = 128;
    public float tangentGridSize = 1;
    public float bumpFactor = 1;
    public float meshUpOffset;
    public bool isGap;
    public bool usesUpVector;

    public float SectorAngle => sectorAngle;
    public float Width => width;
    public float TangentGridSize => tangentGridSize;
    public float BumpFactor => bumpFactor;
    public float MeshUpOffset => meshUpOffset;
    public bool IsGap => isGap;
    public bool UsesUpVector => usesUpVector;
}
