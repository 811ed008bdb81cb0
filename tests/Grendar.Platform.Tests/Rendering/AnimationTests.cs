/*
 * Checks that Animation moves an object's children by path, in scaled time, one clip at a time.
 * BuildTank makes a tank with two one-second clips, Frames advances the engine in fixed steps, and
 * the tests then read the animated transforms. BuildTank also fills _anim and _barrel, so a test
 * must call it before using them. The last two tests put the clip on a template instead and play
 * it on copies.
 */
using System;
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Rendering;

public sealed class AnimationTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private Animation _anim = null!;
    private Transform _barrel = null!;

    private void BuildTank()
    {
        var tank = new GameObject("Tank");
        _barrel = tank.CreateChild("Turret").CreateChild("Barrel").transform;
        _barrel.localPosition = new Vector3(0, 0, 1);
        _anim = tank.AddComponent<Animation>();
        // Paths start below the object that holds the Animation. The barrel's z goes 1, 0, 1 at 0,
        // 0.5 and 1 s, in straight lines between the keys.
        _anim.AddClip(new AnimationClip("fire")
            .Position("Turret/Barrel", (0f, new Vector3(0, 0, 1)), (0.5f, new Vector3(0, 0, 0)), (1f, new Vector3(0, 0, 1))));
        // An empty path targets the Animation's own object.
        _anim.AddClip(new AnimationClip("move")
            .Rotation("", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0))));
    }

    /// <summary>
    /// The default 0.25 s is exact in binary, so four frames reach the one-second end of a clip
    /// without rounding.
    /// </summary>
    private void Frames(int n, float dt = 0.25f) { for (int i = 0; i < n; i++) _engine.Frame(dt); }

    [Fact]
    public void PlayOnce_FollowsTheKeys_AndEndsOnTheLastKey()
    {
        BuildTank();
        Assert.True(_anim.Play("fire"));
        Assert.True(_anim.IsPlaying("fire"));
        Frames(1);
        // 0.25 s is halfway between the keys at 0 and 0.5 s, so z is halfway from 1 to 0.
        Assert.Equal(0.5f, _barrel.localPosition.Z, 4);
        Frames(1);
        Assert.Equal(0f, _barrel.localPosition.Z, 4);
        Frames(1);
        Assert.True(_anim.isPlaying);
        Frames(1);
        Assert.False(_anim.isPlaying);
        Assert.False(_anim.IsPlaying("fire"));
        // The end pose is the last key itself, compared exactly, and later frames leave it alone.
        Assert.Equal(new Vector3(0, 0, 1), _barrel.localPosition);
        Frames(3);
        Assert.Equal(new Vector3(0, 0, 1), _barrel.localPosition);
    }

    [Fact]
    public void PlayingTheSameClipAgain_DoesNotRewind_AnotherClipTakesOver()
    {
        BuildTank();
        _anim.Play("fire");
        Frames(2);
        // This call comes at 0.5 s. Two more frames complete the clip; a rewind would leave it at
        // 0.5 s and still playing.
        _anim.Play("fire");
        Frames(2);
        Assert.False(_anim.isPlaying, "the clip ran its full second despite the second Play");

        _anim.Play("fire");
        Frames(1);
        _anim.Play("move");
        Assert.True(_anim.IsPlaying("move"));
        Assert.False(_anim.IsPlaying("fire"));
        // The new clip starts from its own zero: 0.5 s of a 90 degree turn is 45. Carrying over
        // the 0.25 s from "fire" would give 67.5.
        Frames(2);
        Assert.Equal(45f, Euler.ToAngles(_anim.transform.localRotation).Y, 1);
    }

    [Fact]
    public void ScaledTime_DrivesTheClip()
    {
        BuildTank();
        _anim.Play("fire");
        Time.timeScale = 0.5f;
        Frames(4);              // one real second is half a clip second
        Assert.True(_anim.isPlaying);
        Assert.Equal(0f, _barrel.localPosition.Z, 4);
        Time.timeScale = 0f;
        // Half a clip second is left, and 2.5 real seconds at scale 0 must not use it up.
        Frames(10);
        Assert.True(_anim.isPlaying);
    }

    [Fact]
    public void MissingClipOrChild_IsLoggedAndHarmless()
    {
        BuildTank();
        int errors = Log.ErrorCount;
        Assert.False(_anim.Play("doudong"));
        Assert.Equal(errors + 1, Log.ErrorCount);

        _anim.AddClip(new AnimationClip("Take 001").Position("NoSuchChild", (0f, Vector3.One), (0.5f, Vector3.Zero)));
        // A path without a match costs one error but not the clip: Play returns true and the 0.5 s
        // clip runs out in two frames.
        Assert.True(_anim.Play("Take 001"));
        Assert.Equal(errors + 2, Log.ErrorCount);
        Frames(2);
        Assert.False(_anim.isPlaying);
    }

    [Fact]
    public void CopiesOfATemplate_AnimateTheirOwnChildren()
    {
        GameObject template;
        using (Engine.BuildingTemplates())
        {
            template = GameObject.CreateTemplate("Tank");
            template.CreateChild("Barrel");
            var a = template.AddComponent<Animation>();
            a.AddClip(new AnimationClip("fire").Position("Barrel", (0f, Vector3.Zero), (1f, new Vector3(0, 0, -1))));
        }
        var one = EngineObject.Instantiate(template);
        var two = EngineObject.Instantiate(template);
        one.GetComponent<Animation>()!.Play("fire");
        Frames(2);
        Assert.Equal(-0.5f, one.transform.Find("Barrel")!.localPosition.Z, 4);
        // Only the copy that was played may move. If copies shared their targets, the other copy
        // or the template would move with it.
        Assert.Equal(0f, two.transform.Find("Barrel")!.localPosition.Z, 4);
        Assert.Equal(0f, template.transform.Find("Barrel")!.localPosition.Z, 4);
    }

    [Fact]
    public void ChildAddedAfterTheCopyIsMade_IsFoundWhenTheClipPlays()
    {
        GameObject template;
        using (Engine.BuildingTemplates())
        {
            template = GameObject.CreateTemplate("Tank");
            template.AddComponent<Animation>().AddClip(new AnimationClip("fire").Position("Barrel", (0f, Vector3.Zero), (1f, new Vector3(0, 0, -1))));
        }
        int errors = Log.ErrorCount;
        var copy = EngineObject.Instantiate(template);
        // There was no Barrel when the copy was made, so a path looked up during copying would
        // miss this child.
        var barrel = copy.CreateChild("Barrel").transform;
        Assert.True(copy.GetComponent<Animation>()!.Play("fire"));
        Frames(2);
        Assert.Equal(-0.5f, barrel.localPosition.Z, 4);
        Assert.Equal(errors, Log.ErrorCount);
    }
}
