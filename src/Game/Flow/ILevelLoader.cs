using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Flow;

/// <summary>Where levels, men and rival templates come from.</summary>
public interface ILevelLoader
{
    /// <summary>A new instance of the level for the index under <paramref name="parent"/>, or null (logged) when there is none.</summary>
    ILevelRun? LoadLevel(LevelTable table, int index, Node parent);

    /// <summary>A level already placed under <paramref name="parent"/> (a designer's test scene), or null.</summary>
    ILevelRun? FindPlacedLevel(Node parent);

    Template? LoadMan(LevelTable table, string? name);

    /// <summary>Whether the man has a controller of his own (his asset exists); a man without one is not for sale yet.</summary>
    bool HasMan(string name) => true;

    /// <summary>The rival template of a rival version (11 or 12), or null.</summary>
    Template? LoadEnemy(int version);
}
