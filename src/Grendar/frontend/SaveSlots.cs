using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>What one save puts into a slot.</summary>
public readonly record struct SlotSave(int Wave, int Circle, int Score, int Life, int MissalNum, int RemainNum);

/// <summary>
/// Writing and reading save slots. A save writes the slot's seven keys in their fixed order with
/// "isSaved" last, all in one store transaction, so a crash or a kill during a save leaves the slot as it
/// was or wholly new, never a mix of two battles.
/// </summary>
public static class SaveSlots
{
    /// <summary>Full life of the player tank; the life bar shows life over this.</summary>
    public const float FullLife = 22f;
    public const int DefaultMissiles = 6;

    [System.ThreadStatic] private static (string key, int value)[]? _entries;

    public static void Save(GameKeys.Slot slot, in SlotSave s)
    {
        var e = _entries ??= new (string, int)[7];
        e[0] = (slot.RemainNum, s.RemainNum);
        e[1] = (slot.MissalNum, s.MissalNum);
        e[2] = (slot.Wave, s.Wave);
        e[3] = (slot.Circle, s.Circle);
        e[4] = (slot.Score, s.Score);
        e[5] = (slot.Life, s.Life);
        e[6] = (slot.IsSaved, 1);
        Prefs.SetInts(e);
    }

    /// <summary>The legacy slot family: wave stepped back by one (wave 1 goes to wave 8 of the circle before).</summary>
    public static void SaveLegacy(GameKeys.LegacySlot slot, int wave, int circle, int score, int life, int remainNum, int missalNum)
    {
        var e = new (string, int)[]
        {
            (slot.Circle, circle), (slot.Wave, wave), (slot.ScoreNow, score), (slot.Life, life),
            (slot.RemainNum, remainNum), (slot.MissalNum, missalNum), (slot.IsSaved, 1),
        };
        Prefs.SetInts(e);
    }

    /// <summary>The wave step-back of the legacy slots: below 2 means wave 8 of the circle before.</summary>
    public static (int wave, int circle) LegacyStepBack(int wave, int circle)
        => wave < 2 ? (8, circle - 1) : (wave - 1, circle);

    public static bool IsSavedInBattle(GameKeys.Slot slot) => Prefs.GetInt(slot.IsSaved, 0) == 1;
    /// <summary>
    /// Whether the welcome screen lists the slot as saved: "isSaved" set, or a score left by an older
    /// save. A battle saved before it scored is still a save, not an empty slot.
    /// </summary>
    public static bool IsUsedOnWelcome(GameKeys.Slot slot) => IsSavedInBattle(slot) || Prefs.GetInt(slot.Score, 0) != 0;

    /// <summary>A slot view: the score as a plain number and the life bar's fill, or "0" and 0 for an empty slot.</summary>
    public static void ShowSlot(Slider? lifeBar, ITextWidget? scoreText, GameKeys.Slot slot, bool used)
    {
        int score = used ? Prefs.GetInt(slot.Score, 0) : 0;
        float fill = used ? Prefs.GetInt(slot.Life, 0) / FullLife : 0f;
        if (scoreText is not null) scoreText.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (lifeBar is not null) lifeBar.value = fill;
    }

    /// <summary>Refreshes all six views, grassland 1, 2, 3 then snowfield 1, 2, 3; <paramref name="welcomeRule"/> takes <see cref="IsUsedOnWelcome"/>, else "isSaved".</summary>
    public static void ShowAll(ISlotViews views, bool welcomeRule)
    {
        for (int m = 0; m < 2; m++)
            for (int n = 1; n <= GameKeys.SlotsPerMap; n++)
            {
                var slot = GameKeys.SlotOf(m == 1, n);
                var (bar, text) = views.View(m == 1, n);
                ShowSlot(bar, text, slot, welcomeRule ? IsUsedOnWelcome(slot) : IsSavedInBattle(slot));
            }
    }

    // ---- resuming ----
    // A resumed battle takes the saved life and missile stock of a slot that was really saved; the first
    // wave is the saved next wave, sized as in a new battle.

    /// <summary>The player's life at the start of this battle: the slot's saved life when resuming a saved slot, else full.</summary>
    public static int ResumeLife(int fullLife)
    {
        var slot = GameKeys.SlotOf(MyDefine.CurrentMapID);
        if (slot is null || !IsSavedInBattle(slot)) return fullLife;
        int life = Prefs.GetInt(slot.Life, fullLife);
        return life >= 1 && life <= fullLife ? life : fullLife;
    }

    /// <summary>The launcher's missile stock at the start of this battle: the slot's saved count when resuming a saved slot.</summary>
    public static int ResumeMissiles(int startCount)
    {
        var slot = GameKeys.SlotOf(MyDefine.CurrentMapID);
        if (slot is null || !IsSavedInBattle(slot)) return startCount;
        int n = Prefs.GetInt(slot.MissalNum, startCount);
        return n >= 0 ? n : startCount;
    }
}
