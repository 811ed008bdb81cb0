using Grendar.Battle;

namespace Grendar.Frontend;

/// <summary>
/// The game side's settings-store schema: every key the game reads or writes, the save-slot key
/// families and the score label text. Key strings are part of the stored format (players' files hold
/// them), so they are written here once and nowhere else; the SDK's own keys live with the SDK.
/// </summary>
public static class GameKeys
{
    /// <summary>Best score ever reached (default 0).</summary>
    public const string HightestScore = "HightestScore";
    /// <summary>Enemy tanks destroyed, all battles together (default 0).</summary>
    public const string KillNum = "killNum";
    /// <summary>Battles started (default 0).</summary>
    public const string PlayTime = "playTime";
    /// <summary>1 once the notice that missiles are unlocked has been shown (default 0).</summary>
    public const string Notify = "Notify";
    /// <summary>Runs of the engine check scene (a developer scene).</summary>
    public const string EngineCheckRuns = "engineCheckRuns";

    /// <summary>Score milestones: "show1" … "show15", 1 once a battle score first reached that level.</summary>
    public const int MilestoneLevels = 15;
    private static readonly string[] Milestones = MakeMilestones();

    /// <summary>The key of milestone <paramref name="level"/> (1 … 15).</summary>
    public static string Milestone(int level) => Milestones[level - 1];

    // ---- the player's options (keys of this game, none of them part of the older schema) ----

    /// <summary>Device volume levels 0 … 100 (default 100), on top of the game's 0/1 sound switch.</summary>
    public const string MasterVolume = "options.masterVolume", EffectsVolume = "options.effectsVolume", EngineVolume = "options.engineVolume";
    /// <summary>The text language: a language of the localization table, or "system" (default).</summary>
    public const string Language = "options.language";
    public const string LanguageSystem = "system";
    /// <summary>1 (default): the battle pauses and the sound goes quiet when the window loses the focus.</summary>
    public const string PauseOnFocusLoss = "options.pauseOnFocusLoss";
    /// <summary>1: the frame rate shows in a corner (default 0).</summary>
    public const string ShowFrameRate = "options.showFrameRate";

    private static readonly string[] BindingKeys = MakeBindings("bindings.key.");
    private static readonly string[] BindingPads = MakeBindings("bindings.pad.");

    /// <summary>The key bound to one slot of an action: "bindings.key.Fire.0" holds a key name ("Space").</summary>
    public static string BindingKey(BindAction a, int slot) => BindingKeys[(int)a * ControlBindings.Slots + slot];
    /// <summary>The pad button bound to one slot of an action: "bindings.pad.Fire.0" holds a button name ("RightTrigger").</summary>
    public static string BindingPad(BindAction a, int slot) => BindingPads[(int)a * ControlBindings.Slots + slot];

    private static string[] MakeBindings(string prefix)
    {
        var names = System.Enum.GetNames<BindAction>();
        var keys = new string[names.Length * ControlBindings.Slots];
        for (int i = 0; i < names.Length; i++)
            for (int s = 0; s < ControlBindings.Slots; s++)
                keys[i * ControlBindings.Slots + s] = prefix + names[i] + "." + s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }

    // ---- save slots ----

    /// <summary>Map key prefixes; a slot's prefix is the map's followed by the slot number 1 … 3.</summary>
    public const string CaoDiPrefix = BattleNames.SceneCaoDi, XueDiPrefix = BattleNames.SceneXueDi;
    public const int SlotsPerMap = 3;

    /// <summary>The seven keys of one save slot (<c>&lt;P&gt;&lt;n&gt;Wave</c> … <c>isSaved&lt;P&gt;&lt;n&gt;</c>).</summary>
    public sealed class Slot
    {
        /// <summary>"CaoDi1" … "XueDi3".</summary>
        public string Prefix { get; }
        /// <summary>Next wave to generate (default 1).</summary>
        public string Wave { get; }
        /// <summary>Circle number (default 1).</summary>
        public string Circle { get; }
        /// <summary>Score (default 0); the welcome list takes a non-zero score as a used slot.</summary>
        public string Score { get; }
        /// <summary>Player tank's life (default 0).</summary>
        public string Life { get; }
        /// <summary>Missiles left.</summary>
        public string MissalNum { get; }
        /// <summary>Live enemies at save time.</summary>
        public string RemainNum { get; }
        /// <summary>1 once saved, written last; the in-battle list's test for a used slot (default 0).</summary>
        public string IsSaved { get; }

        internal Slot(string prefix)
        {
            Prefix = prefix;
            Wave = prefix + "Wave";
            Circle = prefix + "Circle";
            Score = prefix + "Score";
            Life = prefix + "Life";
            MissalNum = prefix + "MissalNum";
            RemainNum = prefix + "RemainNum";
            IsSaved = "isSaved" + prefix;
        }
    }

    // Indexed by MapID: 0 and 4 are new battles and have no slot.
    private static readonly Slot?[] Slots =
    {
        null, new(CaoDiPrefix + "1"), new(CaoDiPrefix + "2"), new(CaoDiPrefix + "3"),
        null, new(XueDiPrefix + "1"), new(XueDiPrefix + "2"), new(XueDiPrefix + "3"),
    };

    /// <summary>The slot a battle choice resumes, or null for a new battle (<c>CaoDi0</c>, <c>XueDi0</c>).</summary>
    public static Slot? SlotOf(MyDefine.MapID id) => (uint)id < (uint)Slots.Length ? Slots[(int)id] : null;

    /// <summary>Slot <paramref name="number"/> (1 … 3) of the grassland (<paramref name="snow"/> false) or the snowfield.</summary>
    public static Slot SlotOf(bool snow, int number)
    {
        if (number < 1 || number > SlotsPerMap) throw new System.ArgumentOutOfRangeException(nameof(number), $"slot {number} does not exist (1 … {SlotsPerMap})");
        return Slots[(snow ? 4 : 0) + number]!;
    }

    /// <summary>The older slot family written by the legacy slot buttons: "wave1", "circle1", "scoreNow1", …</summary>
    public sealed class LegacySlot
    {
        public string Wave { get; }
        public string Circle { get; }
        public string ScoreNow { get; }
        public string Life { get; }
        public string RemainNum { get; }
        public string MissalNum { get; }
        public string IsSaved { get; }

        internal LegacySlot(int n)
        {
            string d = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Wave = "wave" + d;
            Circle = "circle" + d;
            ScoreNow = "scoreNow" + d;
            Life = "life" + d;
            RemainNum = "remainNum" + d;
            MissalNum = "missalNum" + d;
            IsSaved = "isSaved" + d;
        }
    }

    private static readonly LegacySlot[] LegacySlots = { new(1), new(2), new(3) };

    /// <summary>Legacy slot <paramref name="number"/> (1 … 3).</summary>
    public static LegacySlot Legacy(int number)
    {
        if (number < 1 || number > SlotsPerMap) throw new System.ArgumentOutOfRangeException(nameof(number), $"legacy slot {number} does not exist (1 … {SlotsPerMap})");
        return LegacySlots[number - 1];
    }

    // ---- texts built from stored values ----

    /// <summary>The battle's score label and the game-over score: "SCORE: 1200".</summary>
    public static string ScoreLabel(int score) => "SCORE: " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] MakeMilestones()
    {
        var keys = new string[MilestoneLevels];
        for (int i = 0; i < keys.Length; i++) keys[i] = "show" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }
}
