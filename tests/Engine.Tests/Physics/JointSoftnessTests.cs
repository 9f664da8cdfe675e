/*
 * Measures how far a ball joint without a connected body gives way under the ball's weight, for
 * different softness and bias values. Sag runs one setting in a world of its own and returns the
 * drop from y 5, so the results can be compared directly.
 */
using System.Numerics;
using Ragsprint.Engine.Physics;

namespace Ragsprint.Engine.Tests.Physics;

/// <summary>A ball hung from the world by a ball joint at its own centre: how far a soft socket lets it sag.</summary>
public class JointSoftnessTests
{
    static float Sag(float softness, float bias)
    {
        var s = new PhysicsTestScene();
        var ball = s.Ball(new Vector3(0, 5, 0), 0.1f, 0.5f);
        var joint = ball.Node.AddComponent<Joint>();
        joint.Kind = JointKind.Ball;
        joint.Softness = softness;
        joint.Bias = bias;
        s.Step(480);
        Assert.True(float.IsFinite(ball.Node.Position.Y));
        // After two seconds the ball must be nearly at rest, or the drop would be a moment of a
        // swing and not the settled sag.
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
        return 5 - ball.Node.Position.Y;
    }

    [Fact]
    public void A_soft_socket_sags_under_load_and_settles_where_a_rigid_one_holds()
    {
        float rigid = Sag(0, 0);
        float soft = Sag(0.8f, 0);
        float softStiffer = Sag(0.8f, 0.9f);
        Assert.True(rigid < 0.002f, $"rigid sag {rigid}");
        Assert.True(soft > 0.01f && soft < 0.5f, $"soft sag {soft}");
        Assert.True(softStiffer < soft, $"bias 0.9 sags {softStiffer}, default {soft}");
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_softness_or_bias_reads_as_the_rigid_default(float bad)
    {
        var s = new PhysicsTestScene();
        var joint = s.Ball(Vector3.Zero).Node.AddComponent<Joint>();
        // The same bad value goes to both properties, and each must read back as exactly zero.
        joint.Softness = bad;
        joint.Bias = bad;
        Assert.Equal(0f, joint.Softness);
        Assert.Equal(0f, joint.Bias);
    }
}
