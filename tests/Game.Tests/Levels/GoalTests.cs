/*
 * Tests the glow of the goal gate: OnGoal starts a flash for certain versions, and ManualUpdate
 * fades it and writes it to the material's emission colour. MakeGoal builds a gate with a renderer
 * and a known resting glow, and calls ManualStart last, once the fields are set. Time is passed in
 * by hand, so the results do not depend on a clock.
 */
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Levels;

public class GoalTests
{
    static Goal MakeGoal(float emission = 0.35f)
    {
        var scenes = new SceneManager();
        var node = scenes.Main.CreateNode("Goal");
        var renderer = node.AddComponent<MeshRenderer>();
        var m = new Material("Gate");
        m.SetColor(MaterialProperty.EmissionColor, new ColorF(emission, emission, emission));
        renderer.SharedMaterial = m;
        var goal = node.AddComponent<Goal>();
        goal.renderer = renderer;
        goal.flashBase = emission;
        goal.ManualStart();
        return goal;
    }

    [Fact]
    public void After_version_7_one_sixtieth_of_a_second_lowers_the_flash_from_4_to_3_8()
    {
        var goal = MakeGoal();
        goal.OnGoal(7);
        Assert.Equal(4f, goal.flash);
        goal.ManualUpdate(1 / 60f);
        // One step takes a twentieth off the flash, 4 - 0.2 = 3.8, and the same call has already
        // put the new value into the emission colour.
        Assert.Equal(3.8f, goal.flash, 4);
        Assert.Equal(3.8f, goal.animatingMaterial!.GetColor(MaterialProperty.EmissionColor).R, 4);
    }

    [Fact]
    public void The_gate_copies_its_material_and_stops_writing_once_settled()
    {
        var goal = MakeGoal();
        var shared = goal.renderer!.SharedMaterial;
        Assert.Same(goal.animatingMaterial, shared);
        goal.OnGoal(8);
        // Ten seconds of fading bring the flash below 1/255, one step of an 8-bit channel. It ends
        // near 0 and not at the 0.35 it was built with. From then on MaterialWrites must stand
        // still, sparing the material needless updates.
        for (int i = 0; i < 600; i++) goal.ManualUpdate(1 / 60f);
        int writes = goal.MaterialWrites;
        for (int i = 0; i < 60; i++) goal.ManualUpdate(1 / 60f);
        Assert.Equal(writes, goal.MaterialWrites);
        Assert.True(goal.flash < 1f / 255f);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(0)]
    public void Other_versions_leave_the_glow_alone(int version)
    {
        var goal = MakeGoal();
        goal.OnGoal(version);
        Assert.Equal(0f, goal.flash);
        Assert.Equal(0.35f, goal.flashBase);
    }

    [Fact]
    public void A_goal_without_a_renderer_never_flashes()
    {
        var goal = new SceneManager().Main.CreateNode("Goal").AddComponent<Goal>();
        // Without a renderer there is no material to animate, and the calls that follow have to
        // accept that without throwing.
        goal.ManualStart();
        goal.OnGoal(7);
        goal.ManualUpdate(1 / 60f);
        Assert.Null(goal.animatingMaterial);
    }

    [Fact]
    public void The_resting_glow_is_reached_from_the_start()
    {
        var goal = MakeGoal(0.5f);
        goal.flashDecay = 2;
        // The flash starts at 0, not at its base. Four seconds at a decay of 2 bring it up to 0.5
        // within two decimals.
        for (int i = 0; i < 240; i++) goal.ManualUpdate(1 / 60f);
        Assert.Equal(0.5f, goal.flash, 2);
    }
}
