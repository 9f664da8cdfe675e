using System.Globalization;
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// What the later controllers share beyond the body: the energy watchdog, the fall test, the holding point, the
/// tilt multiplier and the reactions to ground hits. A controller adds only its own gait.
/// </summary>
public abstract partial class ManCtrlBase : HumanoidMan
{
    /// <summary>An energy rise this large in one step is taken for a numeric blow-up.</summary>
    public const float EnergyJumpLimit = 1e10f;

    protected float energy;
    protected Vector3 lastMoveForward;
    protected bool onceLanded;

    public override Vector3 LastMoveForward => lastMoveForward;
    public override bool OnceLanded => onceLanded;

    /// <summary>Starts every present part in order, then measures the body.</summary>
    protected void StartPartsAndMeasure()
    {
        StartParts();
        energy = CalcPartsEnergy();
    }

    /// <summary>The parts' own step, then the watchdog: a jump this large zeroes the joint velocities.</summary>
    protected void StepPartsAndWatchEnergy(float deltaTime)
    {
        foreach (var p in FillPartOrder()) p?.ManualFixedUpdate(deltaTime);
        float e = CalcPartsEnergy();
        if (e - energy >= EnergyJumpLimit && hips != null)
        {
            hips.ResetVelocity();
            Log.Info("RESET: " + (e - energy).ToString(CultureInfo.InvariantCulture));
        }
        energy = e;
    }

    /// <summary>Dies of a fall below both the road's reach and the goal.</summary>
    protected void CheckFall(Vector3 roadCenter, float goalHeight)
    {
        if (hips != null && hips.Node.Position.Y < MathF.Min(roadCenter.Y - 10, goalHeight)) Die(CauseOfDeath.Fall);
    }
}
