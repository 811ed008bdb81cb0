/*
 * Pins the strings GameKeys returns for the numbered save slots, the legacy slots, the milestones
 * and the score label. Three slots are compared letter for letter, then the six numbered slots are
 * shown to share no key and to be reachable both by terrain and number and by map ID. A last test
 * covers the older names and the slot numbers that must be refused. No scene is opened and nothing
 * is stored, so the tests need no fixture and no order.
 */
using System.Collections.Generic;
using Grendar.Battle;
using Grendar.Frontend;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>The stored format: players' settings files hold these exact key strings.</summary>
public class GameKeysTests
{
    [Theory]
    [InlineData(MyDefine.MapID.CaoDi1, "CaoDi1Wave", "CaoDi1Circle", "CaoDi1Score", "CaoDi1Life", "CaoDi1MissalNum", "CaoDi1RemainNum", "isSavedCaoDi1")]
    [InlineData(MyDefine.MapID.CaoDi3, "CaoDi3Wave", "CaoDi3Circle", "CaoDi3Score", "CaoDi3Life", "CaoDi3MissalNum", "CaoDi3RemainNum", "isSavedCaoDi3")]
    [InlineData(MyDefine.MapID.XueDi2, "XueDi2Wave", "XueDi2Circle", "XueDi2Score", "XueDi2Life", "XueDi2MissalNum", "XueDi2RemainNum", "isSavedXueDi2")]
    public void SlotKeys_AreTheStoredNames(MyDefine.MapID id, string wave, string circle, string score, string life, string missiles, string remain, string saved)
    {
        var s = GameKeys.SlotOf(id)!;
        Assert.Equal(new[] { wave, circle, score, life, missiles, remain, saved },
            new[] { s.Wave, s.Circle, s.Score, s.Life, s.MissalNum, s.RemainNum, s.IsSaved });
    }

    [Fact]
    public void NewBattles_HaveNoSlot_AndTheSixSlotsHave42DistinctKeys()
    {
        Assert.Null(GameKeys.SlotOf(MyDefine.MapID.CaoDi0));
        Assert.Null(GameKeys.SlotOf(MyDefine.MapID.XueDi0));
        var keys = new HashSet<string>();
        foreach (bool snow in new[] { false, true })
            for (int n = 1; n <= 3; n++)
            {
                var s = GameKeys.SlotOf(snow, n);
                // The cast leans on the enum's numbering: snow slot 2 is 4 + 2 = 6. Same rather
                // than Equal means both overloads must hand out one shared instance.
                Assert.Same(s, GameKeys.SlotOf((MyDefine.MapID)((snow ? 4 : 0) + n)));
                foreach (var k in new[] { s.Wave, s.Circle, s.Score, s.Life, s.MissalNum, s.RemainNum, s.IsSaved }) keys.Add(k);
            }
        // Six slots times seven keys make 42. The set drops repeats, so a lower count means two
        // values would overwrite each other in the settings.
        Assert.Equal(42, keys.Count);
    }

    [Fact]
    public void LegacySlots_MilestonesAndScoreLabel()
    {
        var l = GameKeys.Legacy(2);
        // Legacy names end in the slot number and say scoreNow, so they cannot be built by the
        // pattern of the map slots.
        Assert.Equal(new[] { "wave2", "circle2", "scoreNow2", "life2", "remainNum2", "missalNum2", "isSaved2" },
            new[] { l.Wave, l.Circle, l.ScoreNow, l.Life, l.RemainNum, l.MissalNum, l.IsSaved });
        Assert.Equal("show1", GameKeys.Milestone(1));
        Assert.Equal("show15", GameKeys.Milestone(15));
        Assert.Equal("SCORE: 0", GameKeys.ScoreLabel(0));
        Assert.Equal("SCORE: 14000", GameKeys.ScoreLabel(14000));
        Assert.Throws<System.ArgumentOutOfRangeException>(() => GameKeys.SlotOf(false, 4));
        Assert.Throws<System.ArgumentOutOfRangeException>(() => GameKeys.Legacy(0));
    }
}
