namespace Grendar.Battle;

/// <summary>
/// Process-wide game state carried from scene to scene. Never stored: every value starts from its
/// default when the application starts.
/// </summary>
public static class MyDefine
{
    /// <summary>Which battle to start: the map and, for a resumed battle, its save slot.</summary>
    public enum MapID
    {
        CaoDi0 = 0,
        CaoDi1 = 1,
        CaoDi2 = 2,
        CaoDi3 = 3,
        XueDi0 = 4,
        XueDi1 = 5,
        XueDi2 = 6,
        XueDi3 = 7,
    }

    public static bool Andrio;
    public static bool PC = true;
    /// <summary>The battle's pause flag. Pausing never changes the engine's time scale.</summary>
    public static bool stoped;
    public static bool showAdd = true;
    public static bool showMoreApp;
    /// <summary>Master volume of the game's own sounds, 0 or 1.</summary>
    public static float volumn = 1.0f;
    public static bool isLoadSavedGame;
    public static int loadGameID;
    public static bool isMut;
    public static int panelID;
    public static int levelID;
    public static bool isFirstMusicOn;
    public static bool isBackToWelcomScene;
    public static bool hasShowLoading;
    public static int scenseID;
    public static MapID CurrentMapID = MapID.CaoDi0;

    /// <summary>Back to the values of a fresh application start (tests and a restarted run).</summary>
    public static void Reset()
    {
        Andrio = false; PC = true; stoped = false; showAdd = true; showMoreApp = false; volumn = 1.0f;
        isLoadSavedGame = false; loadGameID = 0; isMut = false; panelID = 0; levelID = 0;
        isFirstMusicOn = false; isBackToWelcomScene = false; hasShowLoading = false; scenseID = 0;
        CurrentMapID = MapID.CaoDi0;
        Grendar.Platform.ModalPanel.Reset();
    }
}
