using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Overlay;

/// <summary>
/// A man standing on an overlay's stage: a real ragdoll stepped as if the screen were held, facing the camera,
/// kept at his place by a PID hold on his centre part (and by his own <see cref="Man.Fix"/> where his controller has one).
/// </summary>
public sealed class DisplayedMan
{
    public static readonly Quaternion FacingCamera = Quat.LookRotation(-Vector3.UnitZ, Vector3.UnitY);

    readonly PidController3 positionPid;
    readonly PidController3 uprightPid;
    Vector3 anchor;
    bool held;

    public Man Man { get; }
    public string Name { get; }
    public bool Locked { get; }

    DisplayedMan(Man man, string name, bool locked, PidSettings fixPid)
    {
        Man = man;
        Name = name;
        Locked = locked;
        positionPid = new PidController3(fixPid);
        uprightPid = new PidController3(fixPid);
    }

    /// <summary>Loads, places and starts the man below <paramref name="parent"/>; null (logged) when the template holds no man.</summary>
    public static DisplayedMan? Create(Template template, string name, Node parent, DisplayLevel level, bool locked, ColorF lockedColor,
        Vector3? color, PidSettings fixPid)
    {
        var root = parent.Scene.Manager.Instantiate(template.Root, parent);
        OverlayLayers.Apply(root);
        if (root.GetComponent<Man>() is not { } man)
        {
            Log.Error("Overlay: the man template " + template.Path + " has no man on its root");
            root.Destroy();
            return null;
        }
        man.ManualStart(level, locked ? LockedMaterials(root, lockedColor) : null, locked ? null : color);
        return new DisplayedMan(man, name, locked, fixPid);
    }

    /// <summary>One flat material per material name of the man, so a locked man shows as a silhouette.</summary>
    static List<Material> LockedMaterials(Node root, ColorF color)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in root.SelfAndDescendants())
            if (n.GetComponent<MeshRenderer>() is { } r)
                foreach (var m in r.SharedMaterials)
                    if (m != null) names.Add(m.Name);
        var list = new List<Material>();
        foreach (var name in names)
        {
            var m = new Material(name);
            m.SetColor(MaterialProperty.BaseColor, color);
            m.SetFloat(MaterialProperty.Metallic, 0.1f);
            list.Add(m);
        }
        return list;
    }

    public Vector3 Position => Man.CenterPosition;

    /// <summary>Warps the man to <paramref name="position"/>, facing the camera, and holds him there.</summary>
    public void PlaceAndFix(Vector3 position, PidSettings fixPid)
    {
        Man.Warp(position, FacingCamera);
        Fix(position, fixPid);
    }

    public void Fix(Vector3 position, PidSettings fixPid)
    {
        anchor = position;
        held = true;
        positionPid.SetSettings(fixPid);
        uprightPid.SetSettings(fixPid);
        positionPid.Reset();
        uprightPid.Reset();
        Man.Fix(fixPid);
    }

    public void Destroy()
    {
        Man.Node.SetActive(false);
        Man.Node.Destroy();
    }

    /// <summary>The man's step as if the screen were held, with no drag, the road facing the camera and no fall check.</summary>
    public void FixedStep(float deltaTime)
    {
        if (held) Hold(deltaTime);
        Man.ManualFixedUpdate(deltaTime, true, 0f, 0f, FacingCamera, Vector3.Zero, float.NegativeInfinity);
    }

    void Hold(float deltaTime)
    {
        if (Man.CenterPart is not { } center) return;
        Man.UpdateMassCenter(out float mass);
        if (!(mass > 0f)) return;
        var accel = positionPid.Update(center.MassCenter, anchor, deltaTime);
        center.AddForce(accel * mass);
        var up = center.Node.Up;
        var tilt = Vector3.Cross(up, Vector3.UnitY);
        var turn = uprightPid.Update(-tilt, Vector3.Zero, deltaTime);
        center.AddTorque(turn * center.Mass);
    }
}
