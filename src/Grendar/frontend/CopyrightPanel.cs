using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>The opening splash panel; the splash calls <see cref="CopyrightPanelOver"/> by name when it ends.</summary>
public class CopyrightPanel : Behaviour
{
    public void CopyrightPanelOver()
    {
        Destroy(gameObject);
        SceneManager.LoadScene(BattleNames.SceneWelcome);
    }
}
