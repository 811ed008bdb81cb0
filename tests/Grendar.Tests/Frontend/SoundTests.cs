/*
 * Tests the playback of short sounds and the older sound toggle on a bare engine, stepping frames
 * of 1/60 s by hand. Make builds a SoundManager, each sound appears as a child object below it,
 * and Cast lists those children for inspection. SoundManager.Instance and the MyDefine values are
 * static, so the constructor clears them before any scene is loaded.
 */
using System;
using System.Linq;
using System.Numerics;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

public sealed class SoundManagerTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly AudioClip _click = AudioClip.Create("click", 4410, 1, 44100); // 0.1 s

    public SoundManagerTests()
    {
        MyDefine.Reset();
        SoundManager.Instance = null;
        _engine.RegisterScene("A", () => { });
        // Scene B brings a manager of its own, so loading it while one is alive puts two in
        // competition for Instance.
        _engine.RegisterScene("B", () => new GameObject("SoundManager").AddComponent<SoundManager>());
        _engine.LoadSceneNow("A");
    }

    public void Dispose()
    {
        SoundManager.Instance = null;
        _engine.Dispose();
    }

    private SoundManager Make()
    {
        var go = new GameObject("SoundManager");
        // The object stays inactive while the component is added, so buttonSound is already set
        // when the manager becomes active.
        go.SetActive(false);
        var sm = go.AddComponent<SoundManager>();
        sm.buttonSound = _click;
        go.SetActive(true);
        return sm;
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) _engine.Frame(1f / 60f); }

    [Fact]
    public void TwoClicksInOneFrame_PlayTwoOverlappingSounds_RemovedAfterTheClip()
    {
        var sm = Make();
        sm.PlayBtnSound();
        sm.PlayBtnSound();
        // This list is a snapshot, so the sounds can still be examined after they have left the
        // parent.
        var sounds = sm.transform.Cast();
        Assert.Equal(2, sounds.Count(s => s.name == "2DSound"));
        Assert.All(sounds, s => Assert.False(s.GetComponent<AudioSource>()!.isPlaying)); // plays from the next frame
        Frames(1);
        Assert.All(sounds, s => Assert.True(s.GetComponent<AudioSource>()!.isPlaying));
        // Nine frames have now run, 0.15 s in all, which is past the end of the 0.1 s clip.
        Frames(8);
        Assert.All(sounds, s => Assert.False(s.IsAlive));
    }

    [Fact]
    public void ThreeDSound_IsPlacedAndPositional_AndSurvivesASceneLoad()
    {
        var sm = Make();
        sm.Play3DSound(new Vector3(5, 0, 9), _click, 0.5f, 0.05f);
        var snd = sm.transform.Cast().Single();
        var src = snd.GetComponent<AudioSource>()!;
        Assert.Equal(("3DSound", 1f, 10f, 50f, 0.5f), (snd.name, src.spatialBlend, src.minDistance, src.maxDistance, src.volume));
        Assert.Equal(new Vector3(5, 0, 9), snd.transform.position);

        SceneManager.LoadScene("B");
        Frames(1);
        Assert.True(sm.IsAlive);
        // Four frames after the call, about 0.067 s, lie beyond the 0.05 passed to Play3DSound but
        // within the clip's 0.1 s.
        Frames(3);
        Assert.True(src.isPlaying);
        Assert.Same(sm, SoundManager.Instance);                        // the copy brought by scene B removed itself
        Assert.Equal(1, Engine.Current.Objects.Count(o => o.name == "SoundManager" && o.IsAlive));
    }

    [Fact]
    public void AtGameVolumeZero_SoundsStillPlay_Silently()
    {
        var sm = Make();
        // Volume zero must not skip the sound: the source is still created and runs, with its own
        // volume at zero.
        MyDefine.volumn = 0;
        sm.PlayBtnSound();
        Frames(1);
        var src = sm.transform.Cast().Single().GetComponent<AudioSource>()!;
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.volume);
    }

    [Fact]
    public void LegacySoundButton_TogglesTheGameVolumeAndItsSprite()
    {
        var atlas = new UIAtlas("menu");
        var button = new GameObject("ButtonSoundOn");
        // Kept inactive until the Background child and its atlas exist, so the toggle finds its
        // sprite when it is activated.
        button.SetActive(false);
        var bg = button.CreateChild("Background").AddComponent<UISprite>();
        bg.atlas = atlas;
        var toggle = button.AddComponent<ButtonSoundOn>();
        button.SetActive(true);
        // Sits on a separate object, so the checks below show that the toggle also changes the
        // volume of other buttons in the scene.
        var menuSound = new GameObject("ButtonPlay").AddComponent<UIPlaySound>();
        Frames(1);
        Assert.Equal(ButtonSoundOn.SpriteOn, bg.spriteName);
        toggle.OnClick();
        Assert.Equal((0f, ButtonSoundOn.SpriteOff, 0f), (MyDefine.volumn, bg.spriteName, menuSound.volume));
        toggle.OnClick();
        Assert.Equal((1f, ButtonSoundOn.SpriteOn, 1f), (MyDefine.volumn, bg.spriteName, menuSound.volume));
    }
}

internal static class TransformList
{
    /// <summary>
    /// Copies the direct children in index order, without grandchildren; later changes to the
    /// transform do not alter the returned list.
    /// </summary>
    public static System.Collections.Generic.List<GameObject> Cast(this Transform t)
    {
        var list = new System.Collections.Generic.List<GameObject>();
        for (int i = 0; i < t.childCount; i++) list.Add(t.GetChild(i).gameObject);
        return list;
    }
}
