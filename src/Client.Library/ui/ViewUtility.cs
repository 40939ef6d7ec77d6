using Engine;

namespace Client.Library.UI;

public static class ViewUtility
{
    /// <summary>The object's component of type <typeparamref name="T"/>, added when missing.</summary>
    public static T AttachComponent<T>(SceneObject obj) where T : Component, new() => obj.GetOrAddComponent<T>();
}
