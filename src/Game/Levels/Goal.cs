/*
 * Runs the finish gate's emission flash on a material of its own. ManualStart must come first,
 * since ManualUpdate does nothing until the material exists. OnGoal then raises the flash level,
 * and each ManualUpdate eases it towards flashBase and writes it to the material as a grey
 * emission.
 */
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>The finish gate. It glows at a resting level and flashes when the player reaches it.</summary>
public sealed class Goal : Component, IGoal
{
    public MeshRenderer? renderer;
    public float flashStrength = 1;
    public float flashDecay = 1;
    public float flashBase;

    [NonSerialized] public Material? animatingMaterial;
    [NonSerialized] public float flash;
    [NonSerialized] public float flashLastSet;

    /// <summary>Material writes so far; the flash stops writing once it has settled.</summary>
    public int MaterialWrites { get; private set; }

    public void ManualStart()
    {
        if (renderer == null) return;
        // Works on a copy, so the flash does not light up other renderers that share the source
        // material.
        var source = renderer.SharedMaterial;
        animatingMaterial = source != null ? new Material(source) : new Material("Goal");
        renderer.SharedMaterial = animatingMaterial;
        flash = 0;
        flashLastSet = animatingMaterial.GetColor(MaterialProperty.EmissionColor).R;
    }

    public void OnGoal(int levelCompleteVersion)
    {
        switch (levelCompleteVersion)
        {
            case 8: flashStrength = 1; flashDecay = 4; break;
            case 7: flashStrength = 4; flashDecay = 3; break;
            // Other versions get no flash and keep their current levels.
            default: return;
        }
        flashBase = 0;
        flash = flashStrength;
    }

    public void ManualUpdate(float deltaTime)
    {
        if (animatingMaterial == null) return;
        // The clamp makes a long frame land on flashBase instead of overshooting it. With decay 4
        // and a 0.02 s frame, t is 0.08 and a flash of 1 drops to 0.92.
        float t = Math.Clamp(flashDecay * deltaTime, 0f, 1f);
        flash += (flashBase - flash) * t;
        if (MathF.Abs(flash - flashLastSet) >= 1f / 255f)
        {
            animatingMaterial.SetColor(MaterialProperty.EmissionColor, new ColorF(flash, flash, flash, 1));
            flashLastSet = flash;
            MaterialWrites++;
        }
    }
}
