/*
 * Checks that the replay counter goes up in the button's own click handler, by clicking in a
 * battle scene and in a scene that is not a map. The constructor resets the shared MyDefine state
 * and registers both scenes with the same button object, so only the scene name differs between
 * the two halves.
 */
using System;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

public sealed class ReplayTests : IDisposable
{
    private readonly Engine _engine = new();

    public ReplayTests()
    {
        MyDefine.Reset();
        _engine.RegisterScene(BattleNames.SceneCaoDi, () => new GameObject("ButtonReplay").AddComponent<ButtonReplay>());
        _engine.RegisterScene("EngineCheck", () => new GameObject("ButtonReplay").AddComponent<ButtonReplay>());
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void EveryReplay_IsCounted_ByTheButtonItself()
    {
        // The player's click and the autopilot both go through the button: the report counts both.
        _engine.LoadSceneNow(BattleNames.SceneCaoDi);
        // Later values are compared with this one, so a count made while the scene loaded cannot
        // disturb the result.
        long before = _engine.Counters[ButtonReplay.ReplaysCounter];
        for (int i = 0; i < 2; i++)
        {
            GameObject.FindObjectOfType<ButtonReplay>()!.OnClickReplayBtn();
            _engine.Frame(1f / 60f);
        }
        Assert.Equal(before + 2, _engine.Counters[ButtonReplay.ReplaysCounter]);

        _engine.LoadSceneNow("EngineCheck"); // not a map: the button replays nothing and counts nothing
        GameObject.FindObjectOfType<ButtonReplay>()!.OnClickReplayBtn();
        Assert.Equal(before + 2, _engine.Counters[ButtonReplay.ReplaysCounter]);
    }
}
