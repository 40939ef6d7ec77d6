/*
 * Checks that RootManager.Clear strips the canvas components from a root and forgets its name,
 * while the scene object and its child live on.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Core;

public class RootManagerTests : WorldTest
{
    [Fact]
    public void ClearStripsScalerRaycasterAndCanvasAndKeepsTheObjects()
    {
        var roots = RootManager.instance;
        var canvas = roots.CreateCanvasRoot("WarnRoot", "WarnLayer");
        var go = canvas.gameObject;
        go.AddComponent<GraphicRaycaster>();
        var child = new SceneObject("child");
        child.transform.SetParent(go.transform);

        roots.Clear();

        Assert.True(go.IsAlive && child.IsAlive);
        Assert.Null(go.GetComponent<CanvasScaler>());
        Assert.Null(go.GetComponent<GraphicRaycaster>());
        Assert.Null(go.GetComponent<Canvas>());
        Assert.Empty(roots.rootNameDic);
        // With the name table empty, the same call builds a new canvas instead of returning the
        // old one.
        Assert.NotSame(canvas, roots.CreateCanvasRoot("WarnRoot", "WarnLayer"));
    }
}
