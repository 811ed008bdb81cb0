/*
 * Checks the pictures on the map choice from two sides. The first test builds a view of each map
 * while the welcome scene runs, compares the engine's state before and after, then inspects what
 * each view contains. The second covers a run without a picture renderer, where the card must keep
 * its painted sprite.
 */
using System.Linq;
using Grendar.Content;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>The map choice's pictures: the battle's own world, built apart from whatever scene is running.</summary>
public sealed class MapPictureTests : BattleFixture
{
    [Fact]
    public void EachMapsView_IsItsBattleWorld_BuiltWithoutTouchingTheRunningScene()
    {
        Open(WelcomeScene.Name);
        var look = Engine.ActiveScene.GetSystem<RenderSettings.Values>();
        (Color sky, float fogEnd) before = (look.skyTop, look.fogEnd);
        // These counts are taken before the views are built. A view that leaked an object,
        // renderer or light into the running scene would raise one of them.
        int objects = Engine.LiveObjectCount, renderers = Engine.RenderWorld.Renderers.Count, lights = Engine.RenderWorld.Lights.Count;
        var camera = Camera.main;
        var errors = Engine.ErrorsLogged;

        var grass = MapPictures.View(false);
        var snow = MapPictures.View(true);
        Frames(3);

        Assert.Equal(objects, Engine.LiveObjectCount);
        Assert.Equal(renderers, Engine.RenderWorld.Renderers.Count);
        Assert.Equal(lights, Engine.RenderWorld.Lights.Count);
        Assert.Same(camera, Camera.main);
        Assert.Equal(before, (look.skyTop, look.fogEnd));
        Assert.Equal(WelcomeScene.Name, Engine.ActiveScene.name);
        Assert.Equal(errors, Engine.ErrorsLogged);

        // The fog distance tells the maps apart: 260 for grass and 200 for snow. A view that took
        // its look from the running scene could not match both.
        foreach (var (view, fogEnd) in new[] { (grass, 260f), (snow, 200f) })
        {
            // The root must be a template, which goes with the unchanged count of live objects
            // above.
            Assert.True(view.root.IsTemplate);
            // Ground, eleven hills, four walls, the rocks and the tank, lit by the map's own sun and fog.
            Assert.Equal(11, view.Renderers.Count(r => r.gameObject.name == "Hill"));
            Assert.Single(view.Renderers, r => r.gameObject.name == "Ground");
            Assert.Equal(4, view.Renderers.Count(r => r.gameObject.name == "Wall"));
            Assert.Contains(view.Renderers, r => r.transform.parent?.gameObject.name == "PlayerTank");
            Assert.NotNull(view.Sun);
            Assert.Equal(fogEnd, view.look.fogEnd);
        }
        Assert.Same(Textures.Grass, grass.Renderers.First(r => r.gameObject.name == "Ground").sharedMaterial!.mainTexture);
        Assert.Same(Textures.Snow, snow.Renderers.First(r => r.gameObject.name == "Ground").sharedMaterial!.mainTexture);
        // One key per map, the same every time the map is built.
        Assert.NotEqual(grass.ContentKey(8, 8, "r"), snow.ContentKey(8, 8, "r"));
        Assert.Equal(grass.ContentKey(8, 8, "r"), MapPictures.View(false).ContentKey(8, 8, "r"));
    }

    [Fact]
    public void Headless_TheCardsKeepThePaintedPicture()
    {
        // A precondition for the rest: with no renderer set there is nothing to draw a view of the
        // world, so the sprite must still be MapCaoDi. The search includes inactive children, so
        // the card need not be on show.
        Assert.Null(WorldPictures.Renderer);
        Open(WelcomeScene.Name);
        Frames(3);
        var picture = GameObject.Find("WelcomeRoot")!.GetComponentsInChildren<Image>(true).Single(i => i.gameObject.name == "CaoDiPicture").sprite!;
        Assert.Equal("MapCaoDi", picture.texture.name);
        Assert.False(picture.isBlank);
    }
}
