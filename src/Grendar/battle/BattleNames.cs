namespace Grendar.Battle;

/// <summary>The tags, object names, child names, clip names and scene names the battle looks up.</summary>
public static class BattleNames
{
    // tags
    public const string TagMyTank = "MyTank";
    public const string TagEnemy = "Enemy";
    public const string TagBullet = "Bullet";
    public const string TagEnemyBullet = "EnemyBullet";
    public const string TagMissal = "Missal";
    /// <summary>
    /// Autopilot casts rays for colliders with this tag and steers away from them.
    /// </summary>
    public const string TagTerror = "Terror";

    // scene objects
    public const string LabelScore = "LabelScore";
    public const string ButtonFireDismissial = "ButtonFireDismissial";
    public const string ButtonFire = "ButtonFire";
    public const string SteerWheel = "SteerWheel";
    public const string SpriteWindow = "SpriteWindow";
    public const string HitMarkers = "HitMarkers";
    public const string LifeBar = "LifeBar";
    public const string UIRoot = "UIRoot";
    public const string GameOverPanelNew = "GameOverPanelNew";
    public const string ZhunXin = "ZhunXin";
    public const string Points = "Points";
    public const string MissalPosLeft = "MissalPosLeft";
    public const string MissalPosRight = "MissalPosRight";

    // children
    public const string FX_Gun_Point = "FX_Gun_Point";
    public const string Gun_Fire = "Gun_Fire";
    public const string Gun_Smoke = "Gun_Smoke";
    /// <summary>
    /// Joins FX_Gun_Point and Gun_Fire as parent/child, so renaming either object means changing
    /// this path too.
    /// </summary>
    public const string GunFirePath = "FX_Gun_Point/Gun_Fire";
    public const string GunSmokePath = "FX_Gun_Point/Gun_Smoke";
    public const string Tank_root = "Tank_root";
    public const string MainCamera = "Main Camera";
    public const string FX_Smoke = "FX_Smoke";
    public const string Tank01 = "Tank01";
    public const string Tank_Boss = "Tank_Boss";
    public const string FX_BulletSmoke = "FX_BulletSmoke";
    /// <summary>
    /// Same text as TagBullet, but this one is an object name and not a tag.
    /// </summary>
    public const string BulletChild = "Bullet";
    public const string ExploBomb = "ExploBomb";

    // animation clips
    public const string ClipFire = "fire";
    public const string ClipMove = "move";
    public const string ClipWreck = "Take 001";
    public const string ClipShake = "doudong";

    // scenes: every scene of the game by its name; the builders, the loads and the checks all use these
    public const string SceneStartup = "Startup";
    public const string SceneSplash = "Splash";
    public const string SceneCaoDi = "CaoDi";
    public const string SceneXueDi = "XueDi";
    public const string SceneWelcome = "WelcomeScene";
    public const string SceneMenu = "menu";
    public const string SceneGrendar = "Grendar";
    public const string SceneEngineCheck = "EngineCheck";
    public const string SceneHostCheck = "HostCheck";
    public const string ScenePromoCheck = "PromoCheck";
    public const string SceneSdkCheck = "SdkCheck";
    public const string SceneAdsCheck = "AdsCheck";
    public const string SceneRenderBench = "RenderBench";
    public const string SceneShowcase = "BattleShowcase";

    /// <summary>The battle scene of a map (its save slots and settings keys carry the same name).</summary>
    public static string BattleScene(bool snow) => snow ? SceneXueDi : SceneCaoDi;
}
