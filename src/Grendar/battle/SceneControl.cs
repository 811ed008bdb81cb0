/*
 * Keeps the battlefield supplied with enemies around the player tank, driven by Update. Awake sets
 * the bounds and limits and restores progress; each unpaused Update then asks GenerateEnemy for a
 * wave when enemyNumNowInThisWave is 0 or less, and may ask GenerateExtraEnemy for one more tank.
 * Both find a free point through Candidate and PositiionIsOk, turn rotation1, roll the drops and
 * then instantiate and configure the tank. Shared fields carry the yaw and drop counts between
 * these steps, so they must be set before the spawn. In a Vector2 position, Y holds the world z.
 */
using Grendar.Frontend;
using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// The wave spawner and battle score, on the player tank. Each frame it generates the next wave when
/// the current one is wiped out; from circle 5 on it also tops the battlefield up with single enemies.
/// It decides every spawned enemy's drops and restores circle, wave and score of a resumed slot.
/// </summary>
public sealed class SceneControl : Behaviour
{
    public GameObject? enemy;
    public GameObject? enemyBos;
    public int NumOfWaveToAppear;
    public int maxEnemyNumInOneWave;
    public int maxGeneralDis;
    public int minGeneralDis;
    /// <summary>
    /// Enemies still counted as fighting. It has to be lowered for each one that dies, since Update
    /// starts the next wave only at 0 or less.
    /// </summary>
    public int enemyNumNowInThisWave;
    /// <summary>
    /// The next wave to generate, 1 to 8 in a new battle; it has already advanced while the current
    /// one is fought.
    /// </summary>
    public int wave;
    public int circle;
    /// <summary>
    /// 1 at the start, then raised by one for each wave of circles 3 and 4; generalTankNum adds it
    /// to the wave number.
    /// </summary>
    public int enemyNumStart;
    public Quaternion rotation1 = Quaternion.Identity;
    public int xMin, zMin, xMax, zMax;
    public Transform? mTransform;
    public int score;
    public GameObject? tankObject;
    /// <summary>
    /// Points taken in the wave being generated; only the entries below the number of tanks created
    /// so far are valid.
    /// </summary>
    public Vector2[] poss = Array.Empty<Vector2>();
    public int missalAddNum;
    public int lifeAddNum;
    public int r1, r2;
    public ButtonFireDismissial? missalControl;
    public int remainNum = -1;
    public bool isLoadTankNum = true;

    /// <summary>Candidates tried before a search is bounded (see <see cref="GenerateEnemy"/> and the top-up).</summary>
    public const int MaxSearchTries = 400;
    public const int MaxTopUpTries = 60;

    // The eleven no-spawn rectangles (x from, x to, z from, z to), open intervals: hills stand in them.
    internal static readonly float[,] NoSpawn =
    {
        { -224.21f, -186.94f, -194.64f, -160f },
        { -52.79f, -17.07f, -211.15f, -167.94f },
        { 97.08f, 166.74f, -237.47f, -179.9f },
        { -154.44f, -81.38f, -62.66f, -5.3f },
        { 169.93f, 202.17f, -104.55f, -83.2f },
        { -202.99f, -173.82f, 130.94f, 163.8f },
        { 153.32f, 216.71f, 62.26f, 121.21f },
        { 94.3f, 132.72f, 28.07f, 60.65f },
        { 176.19f, 214.01f, 222.29f, 263.84f },
        { -46.26f, -10.46f, 189.57f, 229.22f },
        { -217.4f, -146.5f, 219.32f, 270.5f },
    };

    private readonly List<GameObject> _enemies = new();
    private bool _warnedTopUp;
    private bool _warnedWave;
    private bool _warnedWiden;
    private bool _warnedTemplate;

    public override void Awake()
    {
        mTransform = transform;
        var launcherObj = GameObject.Find(BattleNames.ButtonFireDismissial);
        missalControl = launcherObj.Alive() ? launcherObj!.GetComponent<ButtonFireDismissial>() : null;
        if (missalControl is null) Log.Error("SceneControl: no missile launcher on \"ButtonFireDismissial\"; enemies will carry no missile crates");

        xMin = -280; zMin = -300; xMax = 260; zMax = 300;
        maxEnemyNumInOneWave = 8;
        maxGeneralDis = 180;
        minGeneralDis = 20;
        enemyNumNowInThisWave = 0;
        enemyNumStart = 1;

        // Runs before the label is written, because the label shows the restored score.
        RestoreSlot();
        BattleUi.SetText(BattleNames.LabelScore, GameKeys.ScoreLabel(score));

        rotation1 = transform.rotation;
        NumOfWaveToAppear = 2;
        // Nine is the largest wave of circles 1 to 4: the cap of 8 plus one boss.
        poss = new Vector2[9];
        missalAddNum = lifeAddNum = 0;
        isLoadTankNum = true;
    }

    private void RestoreSlot()
    {
        var slot = GameKeys.SlotOf(MyDefine.CurrentMapID);
        if (slot is null)
        {
            wave = 1; circle = 1; score = 0;
            return;
        }
        circle = Prefs.GetInt(slot.Circle, 1);
        wave = Prefs.GetInt(slot.Wave, 1);
        score = Prefs.GetInt(slot.Score, 0);
        remainNum = Prefs.GetInt(slot.RemainNum, 1);
        Log.Info($"SceneControl: resuming {slot.Prefix} at circle {circle}, wave {wave}, score {score}");
    }

    public override void Update()
    {
        if (MyDefine.stoped) return;
        if (enemyNumNowInThisWave <= 0)
        {
            // The pair is read before the counters move on. Once wave 8 is generated, wave has
            // become 9, so it wraps to 1 and circle rises while those tanks are still fighting.
            int w = wave, c = circle;
            wave = wave + 1;
            GenerateEnemy(w, c);
            if (wave == 9)
            {
                wave = 1;
                circle = circle + 1;
            }
        }
        // Adds at most one tank a frame. A circle 5 wave has six, so the first loss brings the
        // count to 5 and draws a replacement; the next wave needs the count at 0 when Update
        // begins.
        if (circle >= 5 && enemyNumNowInThisWave <= 5)
        {
            if (GenerateExtraEnemy()) enemyNumNowInThisWave += 1;
        }
    }

    /// <summary>The basic wave size.</summary>
    public int generalTankNum(int wave1, int circle1) => wave1 + enemyNumStart - 1;

    /// <summary>Whether an enemy may appear at (x1, z1): inside the battlefield (border included) and not strictly inside a hill's rectangle.</summary>
    public bool PositiionIsOk(float x1, float z1)
    {
        if (x1 < xMin || x1 > xMax || z1 < zMin || z1 > zMax) return false;
        for (int i = 0; i < NoSpawn.GetLength(0); i++)
        {
            // The comparisons are strict, so a point on an edge passes: (-200, -180) is refused by
            // the first rectangle, (-224.21, -180) is not.
            if (x1 > NoSpawn[i, 0] && x1 < NoSpawn[i, 1] && z1 > NoSpawn[i, 2] && z1 < NoSpawn[i, 3]) return false;
        }
        return true;
    }

    /// <summary>Generates one whole wave around the player.</summary>
    public void GenerateEnemy(int wave1, int circle1)
    {
        bool early = circle1 >= 1 && circle1 <= 4;
        // Raised before the size is taken. In a battle played from the start, circle 3 has a basic
        // size of 1 + 2 - 1 = 2 in wave 1 and 2 + 3 - 1 = 4 in wave 2.
        if (circle1 == 3 || circle1 == 4) enemyNumStart += 1;
        int n = generalTankNum(wave1, circle1);
        // True on even waves, as NumOfWaveToAppear is 2; the test for zero turns boss waves off
        // instead of dividing by zero.
        bool bossWave = NumOfWaveToAppear != 0 && wave1 % NumOfWaveToAppear == 0;
        int count;
        // Circle 2, wave 4 gives min(4, 8) + 1 = 5 tanks; circle 1 adds no boss, and from circle 5
        // the size is fixed.
        if (circle1 == 1) count = Math.Min(n, maxEnemyNumInOneWave);
        else if (early) count = Math.Min(n, maxEnemyNumInOneWave) + (bossWave ? 1 : 0);
        else count = 6;

        enemyNumNowInThisWave = count;
        if (count < 1) return;
        if (poss.Length < count) poss = new Vector2[Math.Max(9, count)];

        int d;
        if (early)
        {
            // Later waves start closer: wave 1 gives 180 + 0, wave 3 gives 180 - 40 = 140, wave 8
            // gives 180 - 90 = 90.
            int a = wave1 <= 3 ? 20 - 20 * wave1 : -10 * wave1 - 10;
            d = Math.Max(maxGeneralDis + a, minGeneralDis);
        }
        else d = 45;

        var player = mTransform.Alive() ? mTransform!.position : Vector3.Zero;
        int created = 0;
        for (int i = 0; i < count; i++)
        {
            // d is passed by reference, so each search goes on from the distance at which the
            // previous one ended.
            if (!FindWavePosition(player, ref d, created, out var p))
            {
                if (!_warnedWave)
                {
                    _warnedWave = true;
                    Log.Error($"SceneControl: no free spawn point for wave {wave1} of circle {circle1}; the wave has {created} of {count} tanks");
                }
                break;
            }
            // Indexed by created, not i, so a tank that fails to spawn leaves its entry to the
            // next one.
            poss[created] = p;

            AdvanceSpawnYaw();
            // ApplyDropRule writes a count only when its roll succeeds, so without this reset the
            // previous tank's drops would carry over.
            missalAddNum = lifeAddNum = 0;
            r1 = GameRandom.Range(1, 100);
            r2 = GameRandom.Range(1, 100);
            ApplyDropRule(circle1, wave1);

            bool last = i == count - 1;
            // Circle 3, wave 2 of a battle played from the start has 4 + 1 = 5 tanks, of which the
            // first and the last are bosses. From circle 5 the first three of six are.
            bool boss = circle1 switch
            {
                1 => false,
                2 => i == 0 && bossWave,
                3 or 4 => (i == 0 && bossWave) || (last && count >= 2),
                _ => i < 3,
            };
            int m = missalAddNum, l = lifeAddNum;
            bool made;
            if (boss)
            {
                var b = SpawnBoss(new Vector3(p.X, player.Y, p.Y));
                made = b is not null;
                if (b is not null)
                {
                    switch (circle1)
                    {
                        case 2: b.SetEnemy(25, 90, 4, m, l + 1); break;
                        case 3: b.SetEnemy(30, 100, 5, m, l + 2); break;
                        case 4: b.SetEnemy(30, 100, 5, m, l + 2, 15); break;
                        default: b.SetEnemy(30, 110, 5, m, l + 2, 20); break;
                    }
                }
            }
            else
            {
                var e = SpawnEnemy(new Vector3(p.X, 0.132f, p.Y));
                made = e is not null;
                if (e is not null)
                {
                    switch (circle1)
                    {
                        case 1: e.SetEnemy(20, 60, 1, m, l); break;
                        case 2: e.SetEnemy(22, 80, 2, m, l); break;
                        case 3: e.SetEnemy(25, 90, 2, m, l); break;
                        case 4: e.SetEnemy(25, 90, 2, m, l, 15); break;
                        default: e.SetEnemy(25, 90, 2, m, l, 20); break;
                    }
                }
            }
            if (made) created++;
        }
        // The wave count must match the tanks really on the field, or the next wave never comes.
        enemyNumNowInThisWave = created;
    }

    /// <summary>
    /// The random walk of the spawn distance. When it fails for too long (the player hemmed in by
    /// hills and the border), the search widens to a sweep of every 5° direction at every distance
    /// from the walk's value outward and back in, and gives up only when no point at all is free.
    /// </summary>
    private bool FindWavePosition(Vector3 player, ref int d, int accepted, out Vector2 p)
    {
        for (int t = 0; t < MaxSearchTries; t++)
        {
            d += GameRandom.Range(-8, 8);
            int k = GameRandom.Range(0, 71);
            p = Candidate(player, d, k);
            if (PositiionIsOk(p.X, p.Y) && FarFromAccepted(p, accepted)) return true;
        }
        if (!_warnedWiden)
        {
            _warnedWiden = true;
            Log.Info($"SceneControl: spawn search widened after {MaxSearchTries} tries around ({player.X:0.#}, {player.Z:0.#})");
        }
        for (int step = 0; step < 120; step++)
        {
            // Alternates around the walk's value: from 100 it tries 100, 95, 105, 90, 110 and so
            // on. Math.Abs is needed because the walk can carry d below zero.
            int dist = Math.Max(minGeneralDis, Math.Abs(d)) + (step % 2 == 0 ? step / 2 : -(step / 2 + 1)) * 5;
            // Keeps swept points at least 11 units from the player.
            if (dist < 11) continue;
            for (int k = 0; k < 72; k++)
            {
                p = Candidate(player, dist, k);
                if (PositiionIsOk(p.X, p.Y) && FarFromAccepted(p, accepted)) { d = dist; return true; }
            }
        }
        p = default;
        return false;
    }

    private static Vector2 Candidate(Vector3 player, float dist, int k)
    {
        // k counts 5° steps from the x axis toward z: k = 18 is 90°, a point straight along z from
        // the player.
        float theta = 5f * k * Mathf.Deg2Rad;
        return new Vector2(player.X + dist * MathF.Cos(theta), player.Z + dist * MathF.Sin(theta));
    }

    private bool FarFromAccepted(Vector2 p, int accepted)
    {
        for (int j = 0; j < accepted; j++)
            if (Vector2.Distance(p, poss[j]) < 11f) return false;
        return true;
    }

    private void ApplyDropRule(int circle1, int wave1)
    {
        bool unlocked = missalControl.Alive() && missalControl!.isUnclocked;
        int l = 0, m = 0;
        int lThreshold = 0, mThreshold = 0;
        if (circle1 == 1)
        {
            if (wave1 >= 4 && wave1 <= 6) { l = 1; lThreshold = 25; m = 1; mThreshold = 20; }
            else if (wave1 == 7 || wave1 == 8) { l = 2; lThreshold = 25; m = 2; mThreshold = 20; }
        }
        else if (circle1 == 2)
        {
            switch (wave1)
            {
                case 1 or 2 or 3: l = 1; lThreshold = 33; m = 1; mThreshold = 20; break;
                case 4 or 7 or 8: l = 2; lThreshold = 33; m = 2; mThreshold = 25; break;
                case 5 or 6: l = 1; lThreshold = 33; m = 1; mThreshold = 25; break;
            }
        }
        else if (circle1 == 3 || circle1 == 4)
        {
            switch (wave1)
            {
                case 1 or 2: l = 1; lThreshold = 39; m = 1; mThreshold = 20; break;
                case 3: l = 3; lThreshold = 33; m = 2; mThreshold = 20; break;
                case 4 or 7: l = 2; lThreshold = 39; m = 2; mThreshold = 25; break;
                case 5: l = 2; lThreshold = 39; m = 3; mThreshold = 25; break;
                case 6: l = 1; lThreshold = 33; m = 1; mThreshold = 25; break;
                case 8: l = 2; lThreshold = 33; m = 2; mThreshold = 25; break;
            }
        }
        else { l = 2; lThreshold = 39; m = 2; mThreshold = 29; }

        // In circle 2, wave 4, r1 = 30 is within 33 and sets lifeAddNum to 2, while r2 = 30
        // exceeds 25 and leaves missalAddNum at 0. A wave with no entry above keeps l and m at 0
        // and drops nothing.
        if (l > 0 && r1 <= lThreshold) lifeAddNum = l;
        if (m > 0 && unlocked && r2 <= mThreshold) missalAddNum = m;
    }

    /// <summary>One extra enemy about 45 units away, never within 11 of another enemy. False when no point passed this frame.</summary>
    private bool GenerateExtraEnemy()
    {
        var player = mTransform.Alive() ? mTransform!.position : Vector3.Zero;
        // The distance is rolled once per call and only the direction varies between tries, so
        // when the whole ring is blocked a later call gets another chance with a new distance.
        int r = 45 + GameRandom.Range(-8, 8);
        // Current positions are read from the field because poss holds only the spawn points of
        // the last wave.
        GameObject.FindGameObjectsWithTag(BattleNames.TagEnemy, _enemies);
        Vector2 p = default;
        bool found = false;
        for (int t = 0; t < MaxTopUpTries && !found; t++)
        {
            int k = GameRandom.Range(0, 71);
            p = Candidate(player, r, k);
            found = PositiionIsOk(p.X, p.Y) && FarFromEnemies(p);
        }
        if (!found)
        {
            if (!_warnedTopUp)
            {
                _warnedTopUp = true;
                Log.Info($"SceneControl: no free top-up point around ({player.X:0.#}, {player.Z:0.#}); trying again next frame");
            }
            return false;
        }

        AdvanceSpawnYaw();
        missalAddNum = lifeAddNum = 0;
        r1 = GameRandom.Range(1, 100);
        r2 = GameRandom.Range(1, 100);
        if (r1 <= 29) lifeAddNum = 1;
        if (r2 <= 29 && missalControl.Alive() && missalControl!.isUnclocked) missalAddNum = 2;

        // Only the boss receives the rolled drops; the ordinary tank is given zeros.
        if (GameRandom.Range(0, 1) == 1)
        {
            var b = SpawnBoss(new Vector3(p.X, player.Y, p.Y));
            b?.SetEnemy(35, 105, 6, missalAddNum, lifeAddNum + 1, 20);
            return b is not null;
        }
        var e = SpawnEnemy(new Vector3(p.X, 0.132f, p.Y));
        e?.SetEnemy(30, 90, 2, 0, 0, 20);
        return e is not null;
    }

    private bool FarFromEnemies(Vector2 p)
    {
        foreach (var e in _enemies)
        {
            if (!e.Alive()) continue;
            var q = e.transform.position;
            if (Vector2.Distance(p, new Vector2(q.X, q.Z)) < 11f) return false;
        }
        return true;
    }

    private void AdvanceSpawnYaw()
    {
        float yaw = Euler.ToAngles(rotation1).Y + 10 * GameRandom.Range(0, 35);
        // Keeps the yaw within one turn: 200 + 250 = 450 becomes 90.
        if (yaw > 360f) yaw -= 360f;
        rotation1 = Euler.Yaw(yaw);
    }

    private void WarnTemplate(string kind)
    {
        // One flag serves both kinds, so only the first missing template is logged.
        if (_warnedTemplate) return;
        _warnedTemplate = true;
        Log.Error($"SceneControl: no {kind} template; no tanks of that kind appear");
    }

    private Enemy? SpawnEnemy(Vector3 at)
    {
        // A null result tells the callers not to count a tank, so the wave count does not wait for
        // an enemy that never appeared.
        if (!enemy.Alive()) { WarnTemplate("enemy"); return null; }
        tankObject = Instantiate(enemy!, at, rotation1);
        var e = tankObject.GetComponent<Enemy>();
        if (e is null) Log.Error("SceneControl: the enemy template has no Enemy component");
        return e;
    }

    private EnemyBoss? SpawnBoss(Vector3 at)
    {
        if (!enemyBos.Alive()) { WarnTemplate("boss"); return null; }
        tankObject = Instantiate(enemyBos!, at, rotation1);
        var b = tankObject.GetComponent<EnemyBoss>();
        if (b is null) Log.Error("SceneControl: the boss template has no EnemyBoss component");
        return b;
    }
}
