using Skidline.Engine.UI;
using Skidline.Game.Frontend;

namespace Skidline.Content.Scenes;

/// <summary>A carousel item's button: reaching it with the keys or the pad brings it to the middle, so the focus never hides.</summary>
public sealed class CarouselButton : Button
{
    public override void OnSelect()
    {
        base.OnSelect();
        CarouselItem.Center(SceneObject);
    }
}
