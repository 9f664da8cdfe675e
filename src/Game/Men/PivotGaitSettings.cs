/*
 * Holds tuning values only: no method here reads or checks them, and each initializer stands until
 * a derived class's constructor or the loaded asset overwrites it.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Orvane;

namespace Ragsprint.Men;

/// <summary>Tuning both pivot-stepping men share; each man's record sets its own defaults.</summary>
public abstract class PivotGaitSettings
{
    /// <summary>Kept for the asset format; it changes nothing.</summary>
    public bool autoControl;
    public PidSettings hipsPid = new();
    public PidSettings thighPid = new();
    public PidSettings shinPid = new();
    public PidSettings headPid = new();
    public PidSettings forearmPid = new();
    public float effortDistance = 0.1f;
    public float inputSensitivityX = 300;
    public float inputSensitivityY = 100;
    public float baseTiltXAngle = 7.5f;
    public float tiltXAngleMin = 0;
    public float tiltXAngleMax = 15;
    public float effectiveLegLengthRatio = 0.9f;
    public float maxLegLengthRatio = 0.95f;
    public float minLegLengthRatio = 0.5f;
    public float landFactorDecay = 8;
    public float relaxSpeed = 2;
    public float tenseSpeed = 2;
    public float liftRatio = 0.5f;
    public float landFactorThreshold = 0.999f;
    /// <summary>
    /// Vector3 keeps X, Y and Z in fields, which System.Text.Json skips by default; without the
    /// converter the numbers would be lost.
    /// </summary>
    [JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 forearmOffset = new(0.5f, 0.4f, -0.1f);
    /// <summary>
    /// Starts equal to forearmOffset, so the two differ only once a derived record or the asset
    /// changes one.
    /// </summary>
    [JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 forearmOffsetYDrag = new(0.5f, 0.4f, -0.1f);
    public float kick = 1;
}
