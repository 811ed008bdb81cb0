using Grendar.Platform;

namespace TolvaSDK;

/// <summary>An entry of the pool's declared preload list (kept for scene data; nothing preloads from it).</summary>
public class MyPreloadTemplate
{
    public GameObject? Template;
    public int Amount = 5;
    public int delay;
}
