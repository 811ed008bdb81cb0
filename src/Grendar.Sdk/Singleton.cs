using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// A component that exists once, found in the scene or created on first request. Once an instance has
/// been destroyed the process is taken to be shutting down and nothing is created again.
/// </summary>
public class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (_lock)
            {
                if (!_instance.Alive())
                {
                    _instance = FindObjectOfType<T>();
                    if (CountObjectsOfType<T>() > 1) return _instance;
                    if (_instance is null)
                    {
                        var go = new GameObject("(singleton) " + typeof(T).FullName);
                        _instance = go.AddComponent<T>();
                        DontDestroyOnLoad(go);
                    }
                }
                return _instance;
            }
        }
    }

    public override void OnDestroy() => applicationIsQuitting = true;

    /// <summary>Forgets the static state (tests start each case from a fresh process state).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        applicationIsQuitting = false;
    }
}
