/*
 * Runs the physics warm-up while another engine is live, and checks that it produced contacts and
 * trigger entries yet left the current engine, its objects and the log counters as they were.
 */
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Physics;

public sealed class PhysicsWarmUpTests
{
    [Fact]
    public void WarmUp_TouchesEveryContactPath_AndLeavesTheRunningEngineAsItWas()
    {
        using var engine = new Engine();
        var crate = new GameObject("Crate");
        crate.AddComponent<BoxCollider>();
        crate.transform.position = new Vector3(1, 2, 3);
        // The counters are static and may already hold counts from other tests, so they are
        // compared with these values and not with zero.
        int errors = Log.ErrorCount, exceptions = Log.ExceptionCount;

        var (contacts, triggers) = PhysicsWarmUp.RunIsolated();

        Assert.True(contacts > 0, "the warm-up scene made no contacts");
        Assert.True(triggers > 0, "the warm-up scene entered no trigger");
        Assert.Same(engine, Engine.Current);
        Assert.Equal(1, engine.LiveObjectCount);
        Assert.Same(crate, GameObject.Find("Crate"));
        Assert.Null(GameObject.Find("WarmBox"));
        Assert.Equal((errors, exceptions), (Log.ErrorCount, Log.ExceptionCount));
        // The crate has no Rigidbody, so a further frame of this engine must leave it in place.
        engine.Frame(0.02f);
        Assert.Equal(new Vector3(1, 2, 3), crate.transform.position);
    }
}
