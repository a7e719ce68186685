namespace Skidline.Engine.Rendering;

/// <summary>
/// A component on a camera's object that wants to act just before and just after that camera draws
/// (change render state for one camera, then put it back).
/// </summary>
public interface ICameraRenderListener
{
    void OnPreRender(Camera camera);

    void OnPostRender(Camera camera);
}
