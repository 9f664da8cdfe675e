using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Obstacles;

/// <summary>Checks the references a course object cannot work without.</summary>
static class ObstacleAsset
{
    /// <summary>True when every field is set; otherwise logs one error naming the object and the missing fields.</summary>
    public static bool Require(Component owner, params (object? value, string name)[] fields)
    {
        string? missing = null;
        foreach (var (value, name) in fields)
            if (value == null || value is Component c && !c.Exists())
                missing = missing == null ? name : missing + ", " + name;
        if (missing == null) return true;
        Log.Error($"{owner.GetType().Name} on '{PathOf(owner.Node)}' is missing {missing}; it is switched off");
        return false;
    }

    public static string PathOf(Node node)
    {
        var path = node.Name;
        for (var n = node.Parent; n != null; n = n.Parent) path = n.Name + "/" + path;
        return path;
    }
}
