using System.Diagnostics;
using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Trial;

/// <summary>Flat ground of the trial: hard, so landings count as impacts.</summary>
public sealed class TrialGround : Component, IGround
{
    public bool soft;
    public bool Soft => soft;
}

/// <summary>
/// A man on a flat straight test ground, held with a constant drag and stepped at the physics rate.
/// Setup, FixedStep and Frame mirror a game's passes, so a window host can drive it as well as the headless command.
/// </summary>
public sealed class ManTrial
{
    /// <summary>Half-width and length of the test ground, in metres.</summary>
    public const float GroundHalfWidth = 100, GroundLength = 2000;

    readonly TrialOptions options;
    readonly AssetStore assets;
    readonly SceneManager scenes;
    readonly TrialLevel level = new();
    Scene? scene;
    Node? holder;
    Vector3 start;
    long[] stepTicks = [];
    long[] manTicks = [];
    int uprightSteps;
    ArticulationBody[] links = [];
    float[] worstSeparation = [];
    float[] linkMaxSeparation = [];

    public ManTrial(TrialOptions options, AssetStore assets, SceneManager scenes)
    {
        this.options = options;
        this.assets = assets;
        this.scenes = scenes;
    }

    public Men.Man? Man { get; private set; }
    public Scene? Scene => scene;
    public float DeltaTime => 1f / options.PhysicsFps;
    public int TotalSteps => (int)MathF.Round(options.Seconds * options.PhysicsFps);
    public int Steps { get; private set; }
    public bool Done => Steps >= TotalSteps;
    /// <summary>Sounds the man asked for; a window host may play them.</summary>
    public TrialLevel Level => level;

    /// <summary>Builds the ground and the man in a fresh scene. False (logged) when the man cannot be had.</summary>
    public bool Setup()
    {
        scene = scenes.CreateAdditive("Trial " + options.Man + " " + options.Seed);
        scenes.SetActive(scene);
        var ground = scene.CreateNode("Ground");
        ground.AddComponent<TrialGround>();
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(GroundHalfWidth * 2, 1, GroundLength);
        box.Center = new Vector3(0, -0.5f, GroundLength / 2 - 50);

        var template = Men.Man.LoadPrefab(options.Man, [options.Man], assets);
        if (template == null) return false;

        var rng = new System.Random(options.Seed);
        holder = scene.CreateNode("Player");
        // Each seed starts a little differently: a slight turn and offset, as a real run would.
        float yaw = (rng.NextSingle() * 2 - 1) * 3f;
        holder.LocalPosition = new Vector3((rng.NextSingle() * 2 - 1) * 0.05f, 0.02f, (rng.NextSingle() * 2 - 1) * 0.05f);
        holder.LocalRotation = Quat.AngleAxis(yaw, Vec.Up);
        var root = scenes.Instantiate(template.Root, holder);
        Man = root.GetComponent<Men.Man>();
        if (Man == null)
        {
            Log.Error($"trial: Men/{options.Man} has no man on its root");
            return false;
        }
        Man.Random = new System.Random(rng.Next());
        Man.ManualStart(level, null, null);
        start = Man.CenterPosition;
        stepTicks = new long[TotalSteps];
        manTicks = new long[TotalSteps];
        links = [.. root.GetComponentsInChildren<ArticulationBody>()];
        worstSeparation = new float[TotalSteps];
        linkMaxSeparation = new float[links.Length];
        return true;
    }

    /// <summary>One fixed step with the finger as the options hold it.</summary>
    public void FixedStep() => FixedStep(options.Hold);

    /// <summary>One fixed step: the man's controller, then the world.</summary>
    public void FixedStep(bool hold)
    {
        if (Man == null || scene == null || Done) return;
        long t0 = Stopwatch.GetTimestamp();
        var hips = Man.CenterPosition;
        Man.ManualFixedUpdate(DeltaTime, hold, options.DragRight, options.DragUp,
            Quaternion.Identity, new Vector3(0, 0, hips.Z), float.MinValue);
        long t1 = Stopwatch.GetTimestamp();
        scene.Physics.Step(DeltaTime);
        long t2 = Stopwatch.GetTimestamp();
        stepTicks[Steps] = t2 - t0;
        manTicks[Steps] = t1 - t0;
        RecordSeparations();
        var up = Man.CenterPart?.Node.Up ?? Vector3.Zero;
        if (Vector3.Dot(up, Vec.Up) > 0.7f) uprightSteps++;
        Steps++;
    }

    /// <summary>How far each joint's two anchor points stand apart after the step: the solver's error.</summary>
    void RecordSeparations()
    {
        float worst = 0;
        for (int i = 0; i < links.Length; i++)
        {
            if (!Alive.Exists(links[i])) continue;
            float d = links[i].AnchorSeparation;
            if (d > linkMaxSeparation[i]) linkMaxSeparation[i] = d;
            if (d > worst) worst = d;
        }
        worstSeparation[Steps] = worst;
    }

    /// <summary>Joint separation so far: over the steps, the widest joint of each step; and the link that opened widest.</summary>
    public JointReport Joints()
    {
        if (Steps == 0) return new JointReport(0, 0, 0, "");
        var sorted = worstSeparation.AsSpan(0, Steps).ToArray();
        Array.Sort(sorted);
        int worstLink = 0;
        for (int i = 1; i < linkMaxSeparation.Length; i++)
            if (linkMaxSeparation[i] > linkMaxSeparation[worstLink]) worstLink = i;
        return new JointReport(sorted[sorted.Length / 2] * 1000, sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))] * 1000,
            sorted[^1] * 1000, links.Length > 0 ? links[worstLink].Node.Name : "");
    }

    /// <summary>The frame pass: parts finish their frame work.</summary>
    public void Frame(float deltaTime, Node? camera) => Man?.ManualUpdate(deltaTime, camera);

    public TrialResult Result()
    {
        var p = Man?.CenterPosition ?? start;
        float distance = p.Z - start.Z;
        float seconds = Steps * DeltaTime;
        return new TrialResult(options.Man, distance, seconds > 0 ? distance / seconds : 0, p.X - start.X,
            Steps > 0 ? (float)uprightSteps / Steps : 0, Man?.Alive ?? false, Steps, MedianMicros(stepTicks), Man?.HasUprightPose ?? true);
    }

    /// <summary>Median time the man's own controller took per step, in microseconds.</summary>
    public double ManMicros => MedianMicros(manTicks);

    double MedianMicros(long[] ticks)
    {
        if (Steps == 0) return 0;
        var copy = ticks.AsSpan(0, Steps).ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2] * 1e6 / Stopwatch.Frequency;
    }

    /// <summary>Drops the trial's scene.</summary>
    public void Teardown()
    {
        if (scene != null) scenes.Unload(scene);
        scene = null;
        Man = null;
    }
}

/// <summary>The level a trial man talks to: the player's own, current sounds, nothing played headless.</summary>
public sealed class TrialLevel : IManLevel
{
    public int SoundVersion { get; set; } = 34;
    public int SoundsRequested { get; private set; }
    public event Action<string, float, float>? Played;
    public bool IsMine(Man man) => true;

    public void PlaySe(Man? emitter, string name, float baseVolume, float pitch, Vector3 position,
        bool listenerIsCamera, ManVibration vibration, bool stopSame)
    {
        SoundsRequested++;
        Played?.Invoke(name, baseVolume, pitch);
    }
}
