/*
 * Keeps a private physics clock for an additively loaded scene and finds what lies under a screen
 * point in it. CoLoad brings the scene in, starts its root component and leaves it hidden until
 * Show. Each ManualFixedUpdate adds scaled time to an accumulator and spends it in whole steps,
 * calling OnFixedUpdate before each so a subclass can push its bodies first. The public ray and
 * sphere casts end in Cast, which reuses one hit buffer.
 */
using System.Collections;
using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Overlay;

/// <summary>
/// Root component of an additively loaded scene with a physics world of its own: the world is stepped only through
/// <see cref="ManualFixedUpdate"/>, at <see cref="physicsTimeScale"/> times real time, and picking casts into it alone.
/// </summary>
public class MultiPhysicsScene : Component
{
    /// <summary>Private steps one call may take; more owed time than that is dropped, so a huge scale cannot stall a frame.</summary>
    public const int MaxStepsPerCall = 8;

    public float physicsTimeScale = 1f;
    public int raycastResultCapacity = 8;

    /// <summary>
    /// Scaled time owed but not yet stepped; a remainder shorter than one step carries over to the
    /// next call.
    /// </summary>
    float physicsTime;
    RaycastHit[] raycastHits = [];
    bool warnedStepCap;

    /// <summary>
    /// An iterator cannot have out parameters, so CoLoad hands its find back here; value is left
    /// untouched when loading yields no scene or no root carries a T.
    /// </summary>
    public sealed class LoadResult<T> where T : MultiPhysicsScene
    {
        public T? value;
    }

    /// <summary>The step length; the running loop's fixed step unless set (tools and tests).</summary>
    public float? FixedStepLength { get; set; }

    /// <summary>
    /// Only null falls through to the next source, so a zero set in FixedStepLength is kept and
    /// makes ManualFixedUpdate return without stepping.
    /// </summary>
    float StepLength => FixedStepLength ?? Scene.Manager.Context?.Time.FixedDeltaTime ?? 1f / 240f;

    public float PhysicsTime => physicsTime;

    public PhysicsWorld World => Scene.Physics;

    /// <summary>Loads "Scenes/&lt;name&gt;" additively and takes the first root that carries a T, started and hidden.</summary>
    public static IEnumerator CoLoad<T>(AssetStore assets, string name, LoadResult<T> result) where T : MultiPhysicsScene
    {
        Log.Info("LoadScene: " + name);
        var op = assets.LoadSceneAsync(name, SceneLoadMode.Additive);
        while (!op.IsDone) yield return null;
        if (op.Result is not { } scene) yield break;
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<T>() is not { } found) continue;
            result.value = found;
            found.ManualStart();
            found.Node.SetActive(false);
            yield break;
        }
    }

    public virtual void ManualStart() { }

    public void Show(bool setToActiveScene)
    {
        Node.SetActive(true);
        if (setToActiveScene) Scene.Manager.SetActive(Scene);
    }

    public void SetPhysicsTimeScale(float value) => physicsTimeScale = value;

    public void ManualFixedUpdate(float deltaTime)
    {
        float step = StepLength;
        // The negated test refuses NaN along with zero and negatives; a zero step would never
        // drain the loop below.
        if (!(step > 0f)) return;
        physicsTime += physicsTimeScale * deltaTime;
        if (!float.IsFinite(physicsTime) || physicsTime < 0f) physicsTime = 0f;
        // Eight steps and a fraction pass uncut. At a scale of 20 with deltaTime equal to the
        // step, 20 steps are owed, 8 are taken and 12 are lost.
        if (physicsTime >= step * (MaxStepsPerCall + 1))
        {
            if (!warnedStepCap)
            {
                warnedStepCap = true;
                Log.Warning($"MultiPhysicsScene {Scene.Name}: time scale {physicsTimeScale} owes more than {MaxStepsPerCall} steps in one call; the rest is dropped");
            }
            physicsTime = step * MaxStepsPerCall;
        }
        while (physicsTime >= step)
        {
            OnFixedUpdate(deltaTime);
            physicsTime -= step;
            World.Step(step);
        }
    }

    protected virtual void OnFixedUpdate(float deltaTime) { }

    public T? Raycast<T>(Vector2 screenPosition, Camera camera, float maxDistance, int layerMask) where T : class =>
        Raycast<T>(out _, screenPosition, camera, maxDistance, layerMask);

    public T? Raycast<T>(out Vector3 hitPoint, Vector2 screenPosition, Camera camera, float maxDistance, int layerMask) where T : class =>
        Cast<T>(out hitPoint, screenPosition, 0f, camera, maxDistance, layerMask);

    public T? SphereCast<T>(Vector2 screenPosition, float radius, Camera camera, float maxDistance, int layerMask) where T : class =>
        SphereCast<T>(out _, screenPosition, radius, camera, maxDistance, layerMask);

    public T? SphereCast<T>(out Vector3 hitPoint, Vector2 screenPosition, float radius, Camera camera, float maxDistance, int layerMask) where T : class =>
        Cast<T>(out hitPoint, screenPosition, radius, camera, maxDistance, layerMask);

    /// <summary>
    /// Picks the nearest hit that has an owner of type T. Hits without one do not block what lies
    /// behind: with an ownerless wall at 2 and owners at 5 and 3, the one at 3 wins. Returns null
    /// and a zero hitPoint when nothing qualifies.
    /// </summary>
    T? Cast<T>(out Vector3 hitPoint, Vector2 screenPosition, float radius, Camera camera, float maxDistance, int layerMask) where T : class
    {
        hitPoint = Vector3.Zero;
        int capacity = Math.Max(0, raycastResultCapacity);
        if (raycastHits.Length < capacity) raycastHits = new RaycastHit[capacity];
        var ray = camera.ScreenPointToRay(screenPosition);
        var span = raycastHits.AsSpan(0, capacity);
        int n = radius > 0f
            ? World.SphereCastNonAlloc(ray.Origin, radius, ray.Direction, span, maxDistance, layerMask)
            : World.RaycastNonAlloc(ray.Origin, ray.Direction, span, maxDistance, layerMask);
        T? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            ref var hit = ref span[i];
            // The hits are not assumed to be sorted. Distance is tested first to spare the owner
            // lookup for hits that cannot win, and on a tie the earlier hit stays.
            if (hit.Distance >= bestDistance || Main.GetOwner<T>(hit.Collider?.Node) is not { } owner) continue;
            best = owner;
            bestDistance = hit.Distance;
            hitPoint = hit.Point;
        }
        return best;
    }
}
