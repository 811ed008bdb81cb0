/*
 * Checks how a body answers to forces, drag, constraints, teleports and changes of scale or mass,
 * mostly against values worked out by hand. Floating supplies a weightless body with a Pusher,
 * which applies its force at each physics step while enabled; tests that want a free body switch
 * the Pusher off. Time passes only through Run, whose 0.02 s frames are one physics step each, so
 * the expected speeds follow from the number of steps.
 */
using System;
using System.Numerics;
using Grendar.Platform;
using Xunit;
using static Grendar.Platform.Tests.Physics.PhysicsScene;

namespace Grendar.Platform.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static (Rigidbody body, Pusher pusher) Floating(float mass, float drag)
    {
        var go = new GameObject("Tank");
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = mass;
        rb.drag = drag;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 3f);
        var pusher = go.AddComponent<Pusher>();
        // The Pusher uses its body without a null check at each step, so it has to be set before
        // the first frame runs.
        pusher.body = rb;
        return (rb, pusher);
    }

    [Theory]
    [InlineData(1f, 1f, 10f)]
    [InlineData(4f, 2f, 40f)]
    public void ForceAtCentreEachStep_WithDrag_TendsToTerminalSpeed(float mass, float drag, float force)
    {
        var (rb, pusher) = Floating(mass, drag);
        pusher.force = new Vector3(0f, 0f, force);

        // Per step v' = (v + a·h)(1 − drag·h), which settles at a/drag · (1 − drag·h).
        float terminal = force / (mass * drag) * (1f - drag * Step);
        // Infinity lets the first gain pass whatever its size; later gains are held to the one
        // before, with 1e-4 for rounding once the speed has settled.
        float previous = 0f, previousGain = float.PositiveInfinity;
        for (int second = 0; second < 20; second++)
        {
            Run(_engine, 0.5f);
            float speed = rb.velocity.Z;
            float gain = speed - previous;
            Assert.True(gain >= 0f && gain <= previousGain + 1e-4f, $"speed {speed} after {second}: should rise ever more slowly");
            previous = speed;
            previousGain = gain;
        }
        // The first case settles at 10 · 0.98 = 9.8, the second at 5 · 0.96 = 4.8, so the result
        // depends on the step length as well as on force, mass and drag.
        Assert.Equal(terminal, rb.velocity.Z, terminal * 0.005f);
        Assert.True(rb.angularVelocity.Length() < 1e-4f, "a push at the centre must not turn the body");
        Assert.True(rb.transform.position.Z > 0f);
    }

    [Fact]
    public void ForceIsGivenForOneStepOnly()
    {
        var (rb, pusher) = Floating(2f, 0f);
        pusher.enabled = false;
        rb.AddForce(new Vector3(10f, 0f, 0f));

        // Ten steps run after one call. A force that stayed on would give 1.0 instead of 0.1.
        Run(_engine, 0.2f);

        // 10 N on 2 kg for one 0.02 s step.
        Assert.Equal(0.1f, rb.velocity.X, 1e-4f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, true)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, false)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    public void OffCentreForce_TurnsTheBody_UnlessRotationIsFrozen(RigidbodyConstraints constraints, bool turns)
    {
        var (rb, pusher) = Floating(1f, 0.5f);
        rb.constraints = constraints;
        pusher.force = new Vector3(0f, 0f, 5f);
        // The offset is along x and the force along z, so the torque is about y alone, and
        // freezing just that axis is enough to stop the turn.
        pusher.offset = new Vector3(1f, 0f, 0f);

        Run(_engine, 0.5f);

        // A forward push on the right side turns the nose to the left: negative yaw rate about +y.
        if (turns) Assert.True(rb.angularVelocity.Y < -0.1f, $"turn rate {rb.angularVelocity}");
        else Assert.Equal(0f, rb.angularVelocity.Y, 1e-4f);
        // Freezing rotation must not take away the push itself, so the body moves forward in all
        // three cases.
        Assert.True(rb.velocity.Z > 0.5f);
    }

    [Fact]
    public void TemplateShell_GivenVelocityAfterInstantiate_FliesAndFalls()
    {
        GameObject template;
        using (Engine.BuildingTemplates())
        {
            template = new GameObject("Shell") { tag = "Bullet" };
            template.AddComponent<Rigidbody>().mass = 0.2f;
            template.AddComponent<SphereCollider>().radius = 0.1f;
        }
        var shell = EngineObject.Instantiate(template, new Vector3(0f, 10f, 0f), Quaternion.Identity);
        var rb = shell.GetComponent<Rigidbody>()!;
        // Set before the copy has been through a single step, so the speed has to survive until
        // the body is first simulated.
        rb.velocity = new Vector3(0f, 0f, 80f);

        Run(_engine, 0.5f);

        Assert.Equal(40f, shell.transform.position.Z, 0.5f);
        // Half a second of falling is 0.5 · 9.81 · 0.25, about 1.23 units, so y is near 8.77; the
        // tolerance covers the difference between stepped and exact motion.
        Assert.Equal(10f - 0.5f * 9.81f * 0.25f, shell.transform.position.Y, 0.1f);
        Assert.Equal(Vector3.Zero, template.transform.position);
    }

    [Fact]
    public void ScriptMovingADynamicBody_TeleportsIt_AndKeepsItsVelocity()
    {
        var (rb, pusher) = Floating(1f, 0f);
        pusher.enabled = false;
        rb.velocity = new Vector3(1f, 0f, 0f);
        Run(_engine, 0.1f);

        rb.transform.position = new Vector3(0f, 50f, 0f);
        rb.transform.rotation = Euler.ToQuaternion(new Vector3(0f, 90f, 0f));
        Run(_engine, 0.1f);

        Assert.Equal(50f, rb.transform.position.Y, 1e-3f);
        // The teleport put x back to 0, and 0.1 s at 1 unit per second adds 0.1. The quarter turn
        // does not swing the velocity round, which stays along world x.
        Assert.Equal(0.1f, rb.transform.position.X, 0.01f);
        Assert.Equal(90f, rb.transform.eulerAngles.Y, 0.1f);
        Assert.Equal(1f, rb.velocity.X, 1e-3f);
    }

    [Fact]
    public void ScaleChangedAfterWaking_ResizesTheCollider()
    {
        Ground();
        var box = Body("Boss", new Vector3(0f, 4f, 0f));
        Run(_engine, 0.1f);
        // The box is still in the air here, and even at three times the size its underside is
        // clear of the ground, so it lands at the new size with its centre at 1.5.
        box.transform.localScale = new Vector3(3f);

        Run(_engine, 3f);

        Assert.Equal(1.5f, box.transform.position.Y, 0.05f);
    }

    [Fact]
    public void MassMustBePositive()
    {
        var (rb, _) = Floating(1f, 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f);
        // The refused value must not be stored: the old mass is still there after the exception.
        Assert.Equal(1f, rb.mass);
    }
}
