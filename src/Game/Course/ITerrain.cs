using System.Numerics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Course;

/// <summary>The course as the level and the camera see it; positions along it are metres from the first point.</summary>
public interface ITerrain
{
    void ManualStart(bool zFlipped);
    void SetMaterial(Material material);
    float GetParameterizedPosition(Vector3 worldPoint);
    Vector3 GetStartDirection();
    Vector3 GetRoadCenter(float parameterizedPosition);
    float GetRoadWidth(float parameterizedPosition);
    float GetProgress(float parameterizedPosition);
    Quaternion CalcInterpolatedPose(Vector3 worldPoint, float parameterizedPosition);
}
