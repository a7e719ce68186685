using Skidline.Engine.UI;
using Skidline.Game.Frontend;

namespace Skidline.Content.Scenes;

/// <summary>
/// A carousel item's button: reaching it with the keys or the pad brings it to the middle, so the focus
/// never hides. A press of the pointer leaves the item where it is until the click: centred at the
/// press, it slid from under the pointer and the release missed it.
/// </summary>
public sealed class CarouselButton : Button
{
    public override void OnSelect()
    {
        base.OnSelect();
        if (Runtime.GetSystem<RetainedUiSystem>()?.Events is { FocusVisible: true })
        {
            CarouselItem.Center(SceneObject);
        }
    }
}
