using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>A list of the six slot views (a life bar and a score text per slot), as the save and load panels hold them.</summary>
public interface ISlotViews
{
    (Slider? lifeBar, ITextWidget? scoreText) View(bool snow, int n);
}
