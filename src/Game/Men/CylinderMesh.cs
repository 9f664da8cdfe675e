using System.Numerics;
using Orvane;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>Fills the mesh holder on its node with a closed cylinder: a lamp bar, a wheel's spoke or hub.</summary>
public sealed class CylinderMesh : Component
{
    public float radius = 0.5f;
    public float height = 1;
    public int division = 12;
    public Vector3 axis = new(0, 1, 0);

    protected override void OnAttached()
    {
        var filter = Node.GetComponent<MeshFilter>();
        // A copy of a node (a cut piece) keeps the mesh it was copied with.
        if (filter == null || filter.Mesh != null) return;
        filter.Mesh = MeshGenerator.GenerateCylinder(Node.Name, radius, axis, division, height);
    }
}
