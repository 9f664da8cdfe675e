/*
 * Animates a two-image banner: the main image grows to full size while the glow behind it grows
 * further and fades. Show resets both images and, given a runner, starts one routine that calls
 * ManualUpdate each frame until the banner is hidden. Without a runner or with autoUpdate off, the
 * owner calls ManualUpdate itself.
 */
using System.Collections;
using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Time;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Ui;

/// <summary>The level-complete banner: pops in to full size while a glow behind it swells and fades.</summary>
public sealed class LevelComplete : Banner
{
    public bool autoUpdate = true;
    public bool animationEnabled = true;
    public float mainScaleSpeed = 16f;
    public float backScaleSpeed = 12f;
    public float backMaxScale = 1.2f;
    public float backAlphaDecaySpeed = 4f;
    public UiImage? main;
    public UiImage? back;

    Routine? running;

    /// <summary>Runs the animation every frame while <see cref="autoUpdate"/> is set; without it the owner calls <see cref="ManualUpdate"/>.</summary>
    public RoutineRunner? Routines { get; set; }

    /// <summary>Frame times for the automatic animation.</summary>
    public GameTime? Time { get; set; }

    public void ManualStart() => Hide();

    public void SetEnableAnimation(bool enabled) => animationEnabled = enabled;

    public override void Show()
    {
        base.Show();
        main.SetShown(true);
        // Restores the full alpha that the last run faded from the glow.
        if (main != null) main.Color = ColorF.White;
        if (back != null) back.Color = ColorF.White;
        if (animationEnabled)
        {
            SetScale(main, 0f);
            SetScale(back, 0f);
            back.SetShown(true);
        }
        else
        {
            back.SetShown(false);
            SetScale(main, 1f);
        }
        // Showing again during a run restarts the scales but keeps the same routine, so the
        // animation is not stepped twice per frame.
        if (autoUpdate && Routines != null && running is not { IsRunning: true }) running = Routines.Start(Animate());
    }

    public override void Hide()
    {
        base.Hide();
        main.SetShown(false);
        back.SetShown(false);
    }

    IEnumerator Animate()
    {
        while (Visible && autoUpdate)
        {
            yield return null;
            // If the banner was hidden during the yield, ManualUpdate returns at once and the loop
            // then ends.
            ManualUpdate(Time?.UnscaledDeltaTime ?? 0f);
        }
        running = null;
    }

    public void ManualUpdate(float deltaTime)
    {
        if (!main.Shown() || !animationEnabled) return;
        float s = Scale(main);
        // Closes a share of the remaining gap that depends on elapsed time, not frame count: at
        // speed 16 and 1/60 s that is 1 - e^(-0.267), about 23%.
        SetScale(main, s + (1f - s) * (1f - MathF.Exp(-mainScaleSpeed * deltaTime)));
        if (back != null)
        {
            float b = Scale(back);
            SetScale(back, b + (backMaxScale - b) * (1f - MathF.Exp(-backScaleSpeed * deltaTime)));
            back.Color = ColorF.White with { A = back.Color.A * MathF.Exp(-backAlphaDecaySpeed * deltaTime) };
        }
    }

    static float Scale(UiImage? img) => img?.Node.LocalScale.X ?? 1f;

    static void SetScale(UiImage? img, float s)
    {
        if (img != null) img.Node.LocalScale = new Vector3(s, s, 1f);
    }
}
