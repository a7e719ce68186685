using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Torvane.EditorTools;

public static class RuntimeExtensions
{
    /// <summary>Activates or deactivates the object, then sets its canvas group's state if it has one.</summary>
    public static void SetGameObjectAndCanvasGroupState(SceneObject gameObject, bool setActive, float alpha, bool interactable, bool blocksRaycasts)
    {
        gameObject.SetActive(setActive);
        CanvasGroup? group = gameObject.GetComponent<CanvasGroup>();
        if (group is null)
        {
            return;
        }

        group.Alpha = alpha;
        group.Interactable = interactable;
        group.BlocksRaycasts = blocksRaycasts;
    }

    /// <summary>Destroys the object's component of type T at once, if it has one.</summary>
    public static void RemoveComponent<T>(SceneObject gameObject)
        where T : Component
    {
        T? c = gameObject.GetComponent<T>();
        if (c is not null)
        {
            gameObject.Runtime.DestroyImmediate(c);
        }
    }
}
