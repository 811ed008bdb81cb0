using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// Game state carried from scene to scene within one run. Never stored: the values live on the
/// running engine (<see cref="State"/>), so every run and every test starts from the defaults.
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

    /// <summary>The values of one run, owned by its engine.</summary>
    public sealed class State
    {
        public bool Andrio;
        public bool PC = true;
        public bool stoped;
        public bool showAdd = true;
        public bool showMoreApp;
        public float volumn = 1.0f;
        public bool isLoadSavedGame;
        public int loadGameID;
        public bool isMut;
        public int panelID;
        public int levelID;
        public bool isFirstMusicOn;
        public bool isBackToWelcomScene;
        public bool hasShowLoading;
        public int scenseID;
        public MapID CurrentMapID = MapID.CaoDi0;
    }

    private static State S => Engine.Current.State<State>();

    public static bool Andrio { get => S.Andrio; set => S.Andrio = value; }
    public static bool PC { get => S.PC; set => S.PC = value; }
    /// <summary>The battle's pause flag. Pausing never changes the engine's time scale.</summary>
    public static bool stoped { get => S.stoped; set => S.stoped = value; }
    public static bool showAdd { get => S.showAdd; set => S.showAdd = value; }
    public static bool showMoreApp { get => S.showMoreApp; set => S.showMoreApp = value; }
    /// <summary>Master volume of the game's own sounds, 0 or 1.</summary>
    public static float volumn { get => S.volumn; set => S.volumn = value; }
    public static bool isLoadSavedGame { get => S.isLoadSavedGame; set => S.isLoadSavedGame = value; }
    public static int loadGameID { get => S.loadGameID; set => S.loadGameID = value; }
    public static bool isMut { get => S.isMut; set => S.isMut = value; }
    public static int panelID { get => S.panelID; set => S.panelID = value; }
    public static int levelID { get => S.levelID; set => S.levelID = value; }
    public static bool isFirstMusicOn { get => S.isFirstMusicOn; set => S.isFirstMusicOn = value; }
    public static bool isBackToWelcomScene { get => S.isBackToWelcomScene; set => S.isBackToWelcomScene = value; }
    public static bool hasShowLoading { get => S.hasShowLoading; set => S.hasShowLoading = value; }
    public static int scenseID { get => S.scenseID; set => S.scenseID = value; }
    public static MapID CurrentMapID { get => S.CurrentMapID; set => S.CurrentMapID = value; }

    /// <summary>Back to the values of a fresh start (a new engine starts there anyway); without an engine there is nothing to reset.</summary>
    public static void Reset()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) return;
        engine.FreshState<State>();
        Grendar.Platform.ModalPanel.Reset();
    }
}
