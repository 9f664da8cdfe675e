using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Obstacles;

/// <summary>
/// A physical ball on the course: rolls or flies, thuds on the ground, is split by blades, and is culled for good once
/// it is out of sight. Placed ones belong to the level; fired ones and their pieces to their launcher.
/// </summary>
public sealed partial class DynamicObstacle : Component, ICollisionHandler
{
    public const string GroundSound = "打撃2";

    public bool isStaticMesh;
    public float radius = 0.5f;
    public int division = 3;
    public int maxCutCount = 2;
    public int maxCutLevel = 2;
    public float separatingForce = 1f;
    public float cullZ = -8f;
    public bool newCullingAlgorithm;
    public MeshCollider? collider;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public Rigidbody? body;
    public Material? cutFaceMaterial;
    /// <summary>Colour of the faces a cut makes, for assets that name no cut-face material.</summary>
    public ColorF? cutFaceColor;
    public float groundSeVolume = -80f;

    [NonSerialized] DynamicObstacleGenerator? generator;
    [NonSerialized] Model? model;
    [NonSerialized] Mesh? dynamicMesh;
    [NonSerialized] Material[]? materialsCopy;
    [NonSerialized] int cutLevel, cutCount;
    [NonSerialized] Level? level;

    public bool Culled { get; private set; }
    public DynamicObstacleGenerator? Generator => generator;
    public Level? Level => level;
    public Model? Model => model;
    public int CutLevel => cutLevel;
    public int CutCount => cutCount;
    public float Mass => body?.Mass ?? 0f;
    public Vector3 MassCenter => body.Exists() ? body!.WorldCenterOfMass : Node.Position;

    /// <summary>True when the asset gave the parts a ball cannot work without.</summary>
    public bool IsComplete => body != null && (isStaticMesh || meshFilter != null && collider != null);

    public void ManualStart(DynamicObstacleGenerator? generator, Level? level, Vector3 initialAngularVelocity, Vector3 initialLinearVelocity)
    {
        this.generator = generator;
        this.level = level;
        if (!body.Exists()) return;
        body!.AngularVelocity = initialAngularVelocity;
        body.Velocity = initialLinearVelocity;
        if (isStaticMesh) return;
        model = ModelGenerator.GenerateOctahedoronBasedSphere(Node.Name, radius, division, new Vector2(0, 1), new Vector2(0, 1));
        var cutFace = cutFaceMaterial ?? (cutFaceColor is { } c ? MaterialSlot.Get("ObstacleCutFace", c, ColorF.Black, 0f) : null);
        if (cutFace != null && meshRenderer != null)
            materialsCopy = CutGeometry.MaterialsWithCutFace(meshRenderer.SharedMaterials, cutFace);
        ApplyMesh();
    }

    /// <summary>Starts a piece split off another obstacle: its generation, half model and mass, plus the family it belongs to.</summary>
    public void ManualStartForCut(int cutLevel, Model model, float mass, DynamicObstacle source)
    {
        this.cutLevel = cutLevel;
        this.model = model;
        // A piece stays with its source's launcher and level and keeps the ball's look, so it is culled, destroyed,
        // counted and heard like the ball it came from.
        generator = source.generator;
        level = source.level;
        materialsCopy = source.materialsCopy;
        if (body.Exists()) body!.Mass = mass;
        ApplyMesh();
    }

    public void ManualFixedUpdate(float deltaTime) { }

    /// <summary>Marks the obstacle culled for good once it is behind the camera (or, with the view test, out of view).</summary>
    public void ManualUpdate(float deltaTime, Camera? camera)
    {
        if (Culled || camera == null) return;
        var c = MassCenter;
        if (newCullingAlgorithm) Culled = !MathUtility.Visible(camera, c, -cullZ);
        else Culled = Vector3.Dot(c - camera.Node.Position, camera.Node.Forward) < cullZ;
    }

    void ApplyMesh()
    {
        if (model == null || meshFilter == null) return;
        dynamicMesh ??= new Mesh();
        dynamicMesh.Name = "DynamicMesh";
        model.FillMeshPNTT(dynamicMesh);
        // The ball's look comes from its materials; the generated sphere's vertex colours would darken it.
        dynamicMesh.Colors = [];
        dynamicMesh.RecalculateTangents();
        dynamicMesh.RecalculateBounds();
        meshFilter.Mesh = dynamicMesh;
        if (materialsCopy != null && meshRenderer != null && dynamicMesh.SubmeshCount == materialsCopy.Length)
            meshRenderer.SharedMaterials = [.. materialsCopy];
        if (collider != null) collider.SharedMesh = meshFilter.Mesh;
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        var blade = Main.GetOwner<Blade>(collision.Node);
        if (blade != null)
        {
            var n = Vector3.Cross(blade.EdgeVector, contact.Normal).Normalized();
            if (n != Vector3.Zero) Cut(new Plane(n, -Vector3.Dot(contact.Point, n)));
        }
        if (level != null && Main.GetOwner<IGround>(collision.Node) != null) PlayThud(contact.Point, collision.RelativeVelocity.Length());
    }

    void ICollisionHandler.OnCollisionStay(Collision collision) { }

    /// <summary>Base volume plus 20·log10 of the impact speed; a contact without speed makes no sound.</summary>
    public static float CalcThudVolume(float groundSeVolume, float speed) => groundSeVolume + 20f * MathF.Log10(speed);

    void PlayThud(Vector3 point, float speed)
    {
        if (!(speed > 0f)) return;
        level!.PlaySe(null, GroundSound, CalcThudVolume(groundSeVolume, speed), level.RandomRange(0.5f, 1f), point, false, ManVibration.None, false);
    }
}
