/*
 * Holds the numbers CameraModes reads afresh on every update, so a change takes effect at the next
 * one; CameraRigBuilder overwrites four of these defaults.
 */
namespace Ragsprint.Cameras;

/// <summary>Tunables of the camera modes; the scene may set every field.</summary>
[Serializable]
public sealed class CameraSettings
{
    /// <summary>
    /// Fixes the view along world -X in modes 0, 5 and 7; modes 10 and 20 only widen their radius
    /// by it.
    /// </summary>
    public bool sideView;
    public float viewRadiusSideMultiplier = 2;
    public float viewRadius = 1;
    public float deathViewRadiusFactor = 2;
    public float cameraAngleX;
    public float deathCameraAngleX = 20;
    public float positionSmoothing = 8;
    public float viewSmoothing5 = 1;
    public float moveForwardBlend5 = 0.25f;
    public float angleXOffsetOnCollide5 = 10;
    public float angleXOffsetOnNearCollision5 = 5;
    public float angleXOffsetHeightFactor5 = 1;
    public float angleXOffsetCenterHeight5 = 1;
    public float angleXOffsetHeightFactor10 = 1;
    public float forwardDistanceOnGoal10 = 1;
    public float angleXMax10 = 45;
    /// <summary>
    /// At 0, modes 20 and 28 leave the rig's proximity radius and avoidance untouched.
    /// </summary>
    public float proximityColliderRadius20;
    public float proximityAvoidance20;
    public float angleXOffsetOnCollide20 = 10;
    public float angleXOffsetOnNearCollision20 = 5;
    public float velocityRadiusFactorBase28 = 0.7f;
    public float velocityRadiusFactor28 = 1;
    public float radiusSmoothing28 = 1;
}
