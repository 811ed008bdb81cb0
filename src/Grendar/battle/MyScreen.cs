using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>Fixes the screen to landscape (left) with no automatic rotation.</summary>
internal static class LandscapeLock
{
    public static void Apply()
    {
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Screen.autorotateToPortrait = false;
        Screen.autorotateToLandscapeRight = false;
        Screen.autorotateToPortraitUpsideDown = false;
    }
}

/// <summary>Landscape lock, and the expiry of the back-to-welcome flag 1.2 s after it was set.</summary>
public class MyScreen1 : Behaviour
{
    public float theTime;

    public override void Awake() => LandscapeLock.Apply();

    public override void Update()
    {
        if (!MyDefine.isBackToWelcomScene) return;
        theTime += Time.deltaTime;
        if (theTime >= 1.2f)
        {
            theTime = 0;
            MyDefine.isBackToWelcomScene = false;
        }
    }
}

/// <summary>Landscape lock, and the back (Escape) or Home key leading to the welcome scene.</summary>
public class MyScreen2 : Behaviour
{
    public override void Awake() => LandscapeLock.Apply();

    public override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape) || Input.GetKeyUp(KeyCode.Home))
        {
            MyDefine.isBackToWelcomScene = true;
            SceneManager.LoadScene(BattleNames.SceneWelcome);
        }
    }
}

/// <summary>Landscape lock only.</summary>
public class MyScreen3 : Behaviour
{
    public override void Awake() => LandscapeLock.Apply();
}

/// <summary>Logs the first touch's movement on each physics step while it moves.</summary>
public class TouchTest : Behaviour
{
    public override void FixedUpdate()
    {
        if (Input.touchCount < 1) return;
        var t = Input.GetTouch(0);
        if (t.phase == TouchPhase.Moved) Log.Info("vec2 : " + t.deltaPosition.ToString());
    }
}
