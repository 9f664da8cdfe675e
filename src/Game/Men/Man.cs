using System.Numerics;
using Orvane;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// A ragdoll character: body parts on one node tree, driven every fixed step by a controller subclass.
/// Nothing in a man runs on its own; its owner calls ManualStart, ManualFixedUpdate and ManualUpdate.
/// </summary>
public abstract partial class Man : Component
{
    public enum CauseOfDeath { Crash = 0, MyBlade = 1, OtherBlade = 2, Fall = 3 }

    public enum Se { Foot = 0, Break = 1, Crash = 2, Fall = 3, Slash = 4 }

    public const string BreakClip = "ガラスが割れる3";
    public const string CrashClip = "ガラスが割れる2";
    public const string ScreamClip = "男性の悲鳴フェードアウト";
    public const string ShoeStepClip = "革靴で歩く_";
    public const string HeelStepClip = "ハイヒールで歩く_";
    public const string SandStepClip = "砂の上を歩く_";

    /// <summary>Gravity's vertical component used by the energy routines.</summary>
    public static float GravityY { get; set; } = -9.81f;

    protected IManLevel? level;

    public Vector3 MassCenter { get; protected set; }
    public bool Goaled { get; protected set; }
    public bool Alive { get; protected set; }
    public bool Crashed { get; protected set; }
    /// <summary>Why the man died; null while he lives.</summary>
    public CauseOfDeath? DeathCause { get; private set; }
    /// <summary>The cause's name ("Crash", "MyBlade", "OtherBlade", "Fall"), or "none" while he lives.</summary>
    public string DeathCauseName => DeathCause?.ToString() ?? "none";
    public IManLevel? Level => level;

    System.Random? random;

    /// <summary>
    /// Source of the man's random draws (sound pitches, cut planes). Unless set, it is seeded from the engine's
    /// shared random source on first use, so a run with the same seed repeats.
    /// </summary>
    public System.Random Random
    {
        get => random ??= new System.Random(Node?.Scene.Manager.Context?.Random.Range(0, int.MaxValue) ?? 0);
        set => random = value;
    }

    public abstract ManPart? CenterPart { get; }
    public abstract Vector3 CenterPosition { get; }
    public abstract Vector3 CenterVelocity { get; }
    public abstract Vector3 LastMoveForward { get; }
    public virtual bool OnceLanded => false;
    public virtual float ViewCenterOffsetY => 0f;
    /// <summary>Whether the centre part has an up worth measuring; a rolling body has none.</summary>
    public virtual bool HasUprightPose => true;

    /// <summary>
    /// Starts the man: replaces materials by name (rivals), applies the colour (the player's choice), stores the level,
    /// becomes alive and starts its parts.
    /// </summary>
    public abstract void ManualStart(IManLevel? level, IReadOnlyList<Material>? materials, Vector3? rgb);

    public abstract void ManualFixedUpdate(float deltaTime, bool pointerDown, float deltaRight, float deltaUp,
        Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck);

    public abstract void ManualUpdate(float deltaTime, Node? cameraTransform);

    public abstract void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider);

    public abstract void OnHitGround(ManPart part, Vector3 dv, Vector3 contactPoint, Vector3 contactNormal);

    /// <summary>Holds a displayed man in place; only some controllers do.</summary>
    public virtual void Fix(PidSettings pid) { }

    public virtual void OnHitBlade(ManPart part, IBlade blade, Vector3 contactPoint, Vector3 contactNormal) { }

    public virtual void OnHitBladeTrigger(ManPart part, IBlade blade) { }

    public virtual void SetTiltMultiplier(float value) { }

    /// <summary>The man's own parts, in a fixed order per controller.</summary>
    public abstract IEnumerable<ManPart> EnumerateParts();

    /// <summary>Teleports the whole body.</summary>
    public void Warp(Vector3 p, Quaternion pose)
    {
        CenterPart?.TeleportRoot(p, pose);
        UpdateMassCenter();
    }

    /// <summary>A touch by a part below the centre part counts as reaching the goal.</summary>
    public void OnGoal(ManPart part)
    {
        var center = CenterPart;
        if (center != null && center.IsAncestorOf(part.Node)) Goaled = true;
    }

    /// <summary>The first cause wins; later calls do nothing.</summary>
    public void Die(CauseOfDeath cause)
    {
        if (!Alive) return;
        Alive = false;
        DeathCause = cause;
        var mine = level != null && level.IsMine(this);
        var p = CenterPosition;
        int v = level?.SoundVersion ?? 0;
        switch (cause)
        {
            case CauseOfDeath.Crash:
                PlaySe(Se.Crash, p, mine ? ManVibration.Strong : ManVibration.None);
                Crashed = true;
                break;
            case CauseOfDeath.MyBlade:
                PlaySe(Se.Break, p, ManVibration.Strong);
                if (v >= 34) PlaySe(Se.Slash, p, ManVibration.None);
                Crashed = true;
                break;
            case CauseOfDeath.OtherBlade:
                PlaySe(Se.Break, p, mine ? ManVibration.Strong : ManVibration.None);
                if (v >= 34) PlaySe(Se.Slash, p, ManVibration.None);
                Crashed = true;
                break;
            default:
                PlaySe(Se.Fall, p, ManVibration.None);
                break;
        }
    }

    // ---- mass and energy ----

    public void UpdateMassCenter() => UpdateMassCenter(out _);

    public void UpdateMassCenter(out float massSum)
    {
        massSum = 0;
        var weighted = Vector3.Zero;
        var plain = Vector3.Zero;
        var parts = EnumerateParts();
        if (parts is IReadOnlyList<ManPart> list)
        {
            // Indexed, so the per-step call allocates no enumerator.
            for (int i = 0; i < list.Count; i++) Accumulate(list[i], ref massSum, ref weighted, ref plain);
        }
        else
        {
            foreach (var part in parts) Accumulate(part, ref massSum, ref weighted, ref plain);
        }
        MassCenter = massSum > 0 ? weighted / massSum : plain;
    }

    static void Accumulate(ManPart part, ref float massSum, ref Vector3 weighted, ref Vector3 plain)
    {
        float m = part.Mass;
        var c = part.MassCenter;
        massSum += m;
        weighted += c * m;
        plain += c;
    }

    public static float CalcEnergy(Man man)
    {
        float e = 0;
        foreach (var part in man.EnumerateParts()) e += part.CalcEnergy(GravityY);
        return e;
    }

    /// <summary>Wakes every part; a part's sleep threshold is lowered to the world's when it is higher.</summary>
    public void StartPhysics(float globalSleepThreshold)
    {
        foreach (var part in EnumerateParts())
        {
            part.WakeUp();
            if (globalSleepThreshold < part.SleepThreshold) part.SetSleepThreshold(globalSleepThreshold);
        }
    }

    /// <summary>Puts every part to sleep so that it never wakes on its own.</summary>
    public void StopPhysics()
    {
        foreach (var part in EnumerateParts())
        {
            part.Sleep();
            if (part.SleepThreshold < float.MaxValue) part.SetSleepThreshold(float.MaxValue);
        }
    }
}
