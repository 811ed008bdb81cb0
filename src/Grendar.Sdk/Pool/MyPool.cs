using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Keeps inactive copies of objects made from templates, by object name, and hands them out again
/// instead of making new ones. The first pool becomes <see cref="Instance"/> and survives scene loads;
/// later copies destroy their object. Lists are never trimmed: a name holds as many objects as were
/// ever out at once.
/// </summary>
public class MyPool : Behaviour
{
    public List<MyPreloadTemplate> PreloadTemplatesList = new();
    public Dictionary<string, List<GameObject>> objectsInPoolDic = new();
    public List<GameObject> IgnoredTemplatesList = new();
    public Dictionary<GameObject, bool> ignoredTemplatesDic = new();
    [NotCopied] public Transform? myTransform;

    public static MyPool? Instance;

    /// <summary>Returns waiting for their time: kept here rather than as one routine and closure per call, so a steady stream of delayed returns allocates nothing.</summary>
    private struct DelayedReturn { public GameObject obj; public double at; public int frame; }
    [NotCopied] private readonly List<DelayedReturn> _delayed = new();

    public override void Awake()
    {
        myTransform = transform;
        FirstInstance.Claim(ref Instance, this);
    }

    public override void OnDestroy() => FirstInstance.Release(ref Instance, this);

    /// <summary>Forgets the live instance (tests start each case from a fresh process state).</summary>
    internal static void ResetForTests() => Instance = null;

    public static GameObject? Spawn(GameObject template) => Spawn(template, Vector3.Zero, Quaternion.Identity, null);
    public static GameObject? Spawn(GameObject template, Vector3 position) => Spawn(template, position, Quaternion.Identity, null);
    public static GameObject? Spawn(GameObject template, Vector3 position, Quaternion rotation) => Spawn(template, position, rotation, null);

    public static GameObject? Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var pool = Instance;
        if (!pool.Alive()) { Log.Error("MyPool.Spawn: there is no pool"); return null; }
        if (template is null) { Log.Error("MyPool.Spawn: no template"); return null; }
        return pool!.SpawnHere(template, position, rotation, parent);
    }

    private GameObject SpawnHere(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        bool pooled = !ignoredTemplatesDic.ContainsKey(template);
        if (pooled && objectsInPoolDic.TryGetValue(template.name, out var waiting))
        {
            while (waiting.Count > 0)
            {
                var o = waiting[0];
                if (!o.Alive()) { waiting.RemoveAt(0); continue; }
                o.SetActive(true);
                o.transform.position = position;
                o.transform.rotation = rotation;
                o.transform.SetParent(parent, true);
                waiting.RemoveAt(0);
                return o;
            }
        }
        var made = Instantiate(template, position, rotation);
        made.transform.SetParent(parent, true);
        made.name = template.name;
        if (pooled && !objectsInPoolDic.ContainsKey(template.name)) objectsInPoolDic[template.name] = new List<GameObject>();
        return made;
    }

    /// <summary>Back to the pool now; an object whose name has no list (not made by the pool) is destroyed.</summary>
    public static void Despawn(GameObject? obj)
    {
        if (obj is null) return;
        var pool = Instance;
        if (!pool.Alive() || !pool!.TryList(obj, out var list)) { Destroy(obj); return; }
        obj.SetActive(false);
        obj.transform.SetParent(pool.myTransform, true);
        list.Add(obj);
    }

    public static void Despawn(GameObject? obj, Vector3 position)
    {
        Despawn(obj);
        if (obj.Alive()) obj!.transform.position = position;
    }

    /// <summary>Back to the pool, waiting under <paramref name="parent"/> at <paramref name="position"/> instead of under the pool.</summary>
    public static void Despawn(GameObject? obj, Vector3 position, Transform? parent)
    {
        if (obj is null) return;
        var pool = Instance;
        if (!pool.Alive() || !pool!.TryList(obj, out var list)) { Destroy(obj); return; }
        obj.transform.position = position;
        obj.transform.SetParent(parent, true);
        obj.SetActive(false);
        list.Add(obj);
    }

    /// <summary>Back to the pool after <paramref name="delay"/> seconds of game time; with no pool nothing happens.</summary>
    public static void Despawn(GameObject? obj, float delay)
    {
        var pool = Instance;
        if (obj is null || !pool.Alive()) return;
        pool!._delayed.Add(new DelayedReturn { obj = obj, at = Time.timeAsDouble + delay, frame = Time.frameCount });
    }

    public override void Update()
    {
        // A delay of 0 still waits for the next frame, as a delayed call does.
        double now = Time.timeAsDouble;
        int frame = Time.frameCount;
        for (int i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (d.at > now || d.frame == frame) continue;
            _delayed.RemoveAt(i--);
            Despawn(d.obj);
        }
    }

    private bool TryList(GameObject obj, out List<GameObject> list)
    {
        list = null!;
        return !ignoredTemplatesDic.ContainsKey(obj) && objectsInPoolDic.TryGetValue(obj.name, out list!);
    }

    /// <summary>Objects waiting under <paramref name="name"/> (reports, tests).</summary>
    public int CountWaiting(string name) => objectsInPoolDic.TryGetValue(name, out var l) ? l.Count : 0;
}
