using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>Makes and starts the man a holder (player or rival) carries.</summary>
static class ManStarter
{
    /// <summary>A started man below <paramref name="holder"/>; null (logged) when the template has no man on its root.</summary>
    public static Man? Create(Component holder, Template template, IManLevel level, IReadOnlyList<Material>? materials, Vector3? rgb)
    {
        var root = holder.Scene.Manager.Instantiate(template.Root, holder.Node);
        var man = root.GetComponent<Man>();
        if (man == null)
        {
            Log.Error($"{holder.GetType().Name}: the man template {template.Path} has no man on its root");
            root.Destroy();
            return null;
        }
        man.ManualStart(level, materials, rgb);
        return man;
    }
}
