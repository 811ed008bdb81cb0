/*
 * Checks where a radar blip is drawn for an object near the player, when it is hidden and how it
 * is removed. The constructor sets up the player, the radar centre at (500, -200) and the parent
 * of the blips; At then adds an owner and creates its blip. The tests call Place themselves
 * instead of running frames, so they see the result of exactly one update.
 */
using System;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Battle;

public sealed class RadarOwnerTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly GameObject _player;
    private readonly Transform _points;
    private readonly GameObject _blipTemplate;

    /// <summary>
    /// Opens the create, update and remove steps of RadarOwner to the tests; z is handed on as the
    /// blip's local depth.
    /// </summary>
    private sealed class Owner : RadarOwner
    {
        public float z;
        public void Create(float s) => CreateBlip(s);
        public void Place() => UpdateBlip(z);
        public void Remove() => RemoveBlip();
    }

    public RadarOwnerTests()
    {
        _player = new GameObject("PlayerTank") { tag = BattleNames.TagMyTank };
        var zhunXin = new GameObject(BattleNames.ZhunXin);
        zhunXin.transform.localPosition = new Vector3(500, -200, 0);
        _points = new GameObject(BattleNames.Points).transform;
        _blipTemplate = GameObject.CreateTemplate("blip");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Only creates the blip. Its position means nothing until the caller has called Place.
    /// </summary>
    private Owner At(Vector3 p, float scale = 8, float z = -10)
    {
        var go = new GameObject("owner");
        go.transform.position = p;
        var o = go.AddComponent<Owner>();
        o.enemyPoint = _blipTemplate;
        o.z = z;
        o.Create(scale);
        return o;
    }

    /// <summary>
    /// The radar scale is 0.625 per world unit, so 10 units become 6.25. Angles run clockwise from
    /// straight ahead: 90 is right, 180 is behind.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]            // on the player: centre
    [InlineData(0f, 10f, 0f, 0f, 6.25f)]        // 10 ahead: above
    [InlineData(10f, 0f, 90f, 6.25f, 0f)]       // to the right: right
    [InlineData(0f, -10f, 180f, 0f, -6.25f)]    // behind: below
    public void Blip_IsPlacedHeadingUpAroundTheCentre(float x, float z, float angle, float bx, float by)
    {
        var o = At(new Vector3(x, 0, z));
        o.Place();
        Assert.Equal(angle, o.theAngle, 3);
        var lp = o.pointTransform!.localPosition;
        Assert.Equal(500 + bx, lp.X, 3);
        Assert.Equal(-200 + by, lp.Y, 3);
        Assert.Equal(-10f, lp.Z);
        Assert.Equal(new Vector3(8, 8, 1), o.pointTransform.localScale);
        Assert.Same(_points, o.pointTransform.parent);
    }

    [Fact]
    public void Blip_TurnsWithThePlayerHeading_AndHidesBeyondTheDisc()
    {
        _player.transform.eulerAngles = new Vector3(0, 90, 0); // player faces +x
        var ahead = At(new Vector3(100, 0, 0));
        ahead.Place();
        // 100 units times 0.625 gives 62.5. Further down, 300 units give 187.5 and hide the blip,
        // while 50 give 31.25 and show it again, so hiding must not destroy it.
        Assert.Equal(62.5f, ahead.length, 3);
        Assert.Equal(500f, ahead.pointTransform!.localPosition.X, 2);
        Assert.Equal(-200f + 62.5f, ahead.pointTransform.localPosition.Y, 2);
        Assert.True(ahead.pointTransform.gameObject.activeSelf);

        ahead.transform.position = new Vector3(300, 0, 0);
        ahead.Place();
        Assert.False(ahead.pointTransform.gameObject.activeSelf);
        ahead.transform.position = new Vector3(50, 0, 0);
        ahead.Place();
        Assert.True(ahead.pointTransform.gameObject.activeSelf);
    }

    [Fact]
    public void Update_LevelsATiltedPlayer_KeepingItsHeading()
    {
        // Place writes to the player's own transform: the tilts of 12 and -7 go to zero and only
        // the heading of 135 stays.
        _player.transform.eulerAngles = new Vector3(12, 135, -7);
        var o = At(new Vector3(5, 0, 5));
        o.Place();
        var e = _player.transform.eulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(135f, e.Y, 2);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void RemovedBlip_IsRemovedOnce_AndLaterUpdatesSkipIt()
    {
        var o = At(new Vector3(0, 0, 10));
        var blip = o.pointTransform!.gameObject;
        o.Remove();
        // The second removal and the Place after it must cope with a blip that is already gone.
        o.Remove();
        o.Place();
        // Destruction takes effect during a frame, so IsAlive is read only after one has run.
        _engine.Frame(0.016f);
        Assert.False(blip.IsAlive);
        Assert.Null(o.pointTransform);
        // The distance is still worked out without a blip: the owner is 10 units from the player.
        Assert.Equal(10f, o.disMap, 3);
    }
}
