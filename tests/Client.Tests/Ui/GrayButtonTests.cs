/*
 * Checks that switching interactable from Lua changes a ButtonOstrel's look. Turning it off loads
 * the gray material through ResManager, so the result comes some frames later, whereas turning it
 * on again clears the material at once.
 */
using Client.Library;
using Client.Tests.Res;
using Engine;

namespace Client.Tests.Ui;

/// <summary>The gray look comes from the real material asset through the object cache.</summary>
public sealed class GrayButtonTests : ResTest
{
    [Fact]
    public void ANonInteractableButtonTurnsGrayAndBackFromLua()
    {
        // The asset has to be in the content before Init runs, or the button would have no
        // SpriteGray to load.
        Content.Add("Sources/Product/Materials/SpriteGray.mat", """{ "shader": "UI/Gray" }""").Build();
        Run(ResManager.instance.Init());
        var go = new SceneObject("btn", rect: true);
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<ButtonOstrel>();
        var vm = LuaHelper.instance.VM;
        vm.Global["btn"] = button;
        Assert.True(vm.DoString("btn.interactable = false", "gray", null, out _), vm.LastError?.ToString());
        // Waits for the load, since the assignment returns before the material is there.
        FramesUntil(() => image.material is Material);
        Assert.Equal("SpriteGray", ((Material)image.material!).name);
        // The colour transition is switched off while gray and must return to ColorTint
        // afterwards.
        Assert.Equal(Selectable.Transition.None, button.transition);
        Assert.True(button.Gray);
        Assert.True(vm.DoString("btn.interactable = true", "gray", null, out _), vm.LastError?.ToString());
        Assert.Null(image.material);
        Assert.Equal(Selectable.Transition.ColorTint, button.transition);
        Assert.Empty(Logs.Errors);
        EngineObject.DestroyImmediate(LuaHelper.instance.gameObject);
    }
}
