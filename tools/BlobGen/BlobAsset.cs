/*
 * Builds the JSON tree of a ball-shaped man: a heavy centre body inside a shell of small spheres,
 * one per icosphere vertex, each jointed to the centre. Text serialises what Build returns; Build
 * makes the vertices and their references in one loop, then the controller, the centre and the
 * root around them. Objects point at each other by path and component name, so renaming a node
 * means changing each Ref that names it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ragsprint.Tools.BlobGen;

/// <summary>The blob man's asset as the game reads it.</summary>
public static class BlobAsset
{
    /// <summary>The file's text, byte for byte.</summary>
    public static string Text() => Build().ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    const float Radius = 0.5f;
    const float VertexRadius = 0.07f;
    const float VertexMass = 0.06f;
    const float CenterRadius = 0.3f;
    const float CenterMass = 3f;
    const float JointSoftness = 0.8f;
    const float JointBias = 0.9f;

    public static JsonObject Build()
    {
        // The triangle indices count in the order of dirs, so vertexRefs must be filled in that
        // same order.
        var (dirs, tris) = Icosphere.Build(1);
        var vertexRefs = new JsonArray();
        var children = new JsonArray { Skin() };
        for (int i = 0; i < dirs.Count; i++)
        {
            // Two digits give V00, V01 and so on; the same name goes into the reference and the
            // node, so the path matches.
            string name = "V" + i.ToString("00", CultureInfo.InvariantCulture);
            vertexRefs.Add(Ref("Center/" + name, "ManPart"));
            children.Add(Vertex(name, dirs[i] * Radius));
        }
        var controller = new JsonObject
        {
            ["type"] = "ManPolygon42",
            ["center"] = Ref("Center", "ManPart"),
            ["vertices"] = vertexRefs,
            ["indices"] = new JsonArray([.. tris.Select(i => (JsonNode)i)]),
            ["meshFilter"] = Ref("Center/Skin", "MeshFilter"),
            ["uRange"] = Vec(0, 1),
            ["vRange"] = Vec(0, 1),
            ["inputSensitivityX"] = 16,
            ["inputSensitivityY"] = 32,
            ["baseDeltaUp"] = 0.25,
            ["volumeKeeping"] = 1,
            ["inertiaResistance"] = 0.1,
            ["viewCenterOffsetY"] = 0.333,
        };
        // The height is 0.5 + 0.07 + 0.02 = 0.59: a ball straight below the centre has its
        // underside at 0.59 - 0.5 - 0.07 = 0.02, just above the man's origin.
        var center = new JsonObject
        {
            ["name"] = "Center",
            ["position"] = Vec(0, Radius + VertexRadius + 0.02f, 0),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "Rigidbody", ["Mass"] = CenterMass },
                new JsonObject { ["type"] = "SphereCollider", ["Radius"] = CenterRadius },
                Part("Center"),
            },
            ["children"] = children,
        };
        return new JsonObject
        {
            ["name"] = "Polygon",
            ["components"] = new JsonArray { controller },
            ["children"] = new JsonArray { center },
        };
    }

    static JsonObject Skin() => new()
    {
        ["name"] = "Skin",
        ["components"] = new JsonArray
        {
            new JsonObject { ["type"] = "MeshFilter" },
            new JsonObject { ["type"] = "MeshRenderer" },
            new JsonObject
            {
                ["type"] = "MaterialSlot",
                ["materialName"] = "PolygonBody",
                ["baseColor"] = "#ff005d",
                ["emissionColor"] = "#2a0010",
                ["metallic"] = 0.15,
            },
        },
    };

    /// <summary>
    /// The position is relative to Center, whose child the node becomes, so raising the centre
    /// raises the shell with it.
    /// </summary>
    static JsonObject Vertex(string name, Vector3 position) => new()
    {
        ["name"] = name,
        ["position"] = Vec(position.X, position.Y, position.Z),
        ["components"] = new JsonArray
        {
            new JsonObject { ["type"] = "Rigidbody", ["Mass"] = VertexMass },
            new JsonObject { ["type"] = "SphereCollider", ["Radius"] = VertexRadius },
            new JsonObject
            {
                ["type"] = "Joint",
                ["ConnectedBody"] = Ref("Center", "Rigidbody"),
                // The socket gives but the turn does not: free-turning shell balls would roll under the blob like
                // bearings while the shell spun in place.
                ["Kind"] = "Fixed",
                ["Softness"] = JointSoftness,
                ["Bias"] = JointBias,
            },
            Part("Center/" + name),
        },
    };

    static JsonObject Part(string path) => new()
    {
        ["type"] = "ManPart",
        ["rigidBody"] = Ref(path, "Rigidbody"),
        ["horizontalDivision"] = 3,
        ["roundingDivision"] = 1,
    };

    /// <summary>
    /// Makes a new object on each call, as a JsonNode can have only one parent and adding it to a
    /// second throws.
    /// </summary>
    static JsonObject Ref(string path, string component) => new() { ["ref"] = path, ["component"] = component };

    /// <summary>
    /// Rounding to five decimals drops the last float digits, which keeps the text short and
    /// steadier for the byte-for-byte comparison: 0.1234567 is written as 0.12346.
    /// </summary>
    static JsonArray Vec(params float[] xs) => new([.. xs.Select(x => (JsonNode)MathF.Round(x, 5))]);
}
