using Grendar.Frontend;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// "BattleShowcase": the grassland battle with a staged moment in front of the player, for checking the
/// battle's look in one frame: an enemy and a boss close ahead that fight back, the player's cannon and
/// a launched missile, a burning wreck, and both pickups lying on the ground.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = BattleNames.SceneShowcase;

    public static void Build()
    {
        BattleScene.Build(MapLook.Grass);
        new GameObject("Showcase").AddComponent<Stage>();
    }

    private sealed class Stage : Behaviour
    {
        private int _frame;
        private Tank? _tank;

        public override void Awake()
        {
            Prefs.SetInt(GameKeys.PlayTime, System.Math.Max(25, Prefs.GetInt(GameKeys.PlayTime, 0)));
            Prefs.SetInt(GameKeys.Notify, 1); // the unlock notice would cover the stage
        }

        public override void Update()
        {
            _frame++;
            if (_frame == 2) Place();
            if (!_tank.Alive()) return;
            _tank!.life = _tank.fullLife; // the player holds out for the show
            if (_frame % 130 == 40) _tank.Fire();
            if (_frame == 150) GameObject.Find(BattleNames.ButtonFireDismissial)?.GetComponent<ButtonFireDismissial>()?.OnClickFireMissalBtn();
            // Then the telescopic view, to see the fight up close.
            if (_frame == 900) GameObject.Find("ButtonToNear")?.GetComponent<ButtonToNear>()?.OnClickZoomBtn();
        }

        private void Place()
        {
            var t = BattleTemplates.Get();
            var player = GameObject.FindWithTag(BattleNames.TagMyTank);
            if (!player.Alive()) return;
            _tank = player!.GetComponent<Tank>();
            var sc = player.GetComponent<SceneControl>();
            if (sc is not null) sc.enemyNumNowInThisWave = 1000; // no waves: only the staged tanks

            var enemy = Instantiate(t.Enemy, new Vector3(-3, 0.132f, 42), Euler.Yaw(180));
            enemy.GetComponent<Enemy>()!.SetEnemy(4, 30, 50, 0, 0);
            var boss = Instantiate(t.Boss, new Vector3(14, 0, 60), Euler.Yaw(200));
            boss.GetComponent<EnemyBoss>()!.SetEnemy(3, 30, 40, 0, 0);
            Instantiate(t.EnemyWreck, new Vector3(-14, 0, 30), Euler.Yaw(60));
            Instantiate(t.Crate, new Vector3(3.5f, 1.646652f, 16), Quaternion.Identity).GetComponent<MissalDiaoLuo>()!.missalNum = 2;
            Instantiate(t.Kit, new Vector3(-3.5f, 1.8718f, 14), Quaternion.Identity).GetComponent<WeiXiuDiaoLuo>()!.lifeAdd = 2;
        }
    }
}
