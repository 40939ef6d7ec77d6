/*
 * Checks that Lua can set properties, add listeners and force a layout pass on the engine's
 * controls. C# builds one root with four children, publishes them as Lua globals, and runs a
 * single script that logs every event into a table; the joined log and the resulting positions are
 * then compared.
 */
using System.Numerics;
using Client.Library;
using Client.Tests.Script;
using Engine;

namespace Client.Tests.Ui;

/// <summary>The engine's controls and layout, called from Lua as the game's scripts call them.</summary>
public sealed class ToolkitScriptTests : ScriptTest
{
    [Fact]
    public void ScriptsDriveControlsTheirEventsAndLayout()
    {
        var root = new SceneObject("root", rect: true);
        root.rectTransform!.sizeDelta = new Vector2(300, 300);
        SceneObject Child(string name)
        {
            var go = new SceneObject(name, rect: true);
            go.transform.SetParent(root.transform, false);
            return go;
        }
        // Creation order is also layout order, so input is the fourth grid cell.
        Lua.VM.Global["button"] = Child("button").AddComponent<Button>();
        Lua.VM.Global["slider"] = Child("slider").AddComponent<Slider>();
        Lua.VM.Global["toggle"] = Child("toggle").AddComponent<Toggle>();
        Lua.VM.Global["input"] = Child("input").AddComponent<InputField>();
        var grid = root.AddComponent<GridLayoutGroup>();
        Lua.VM.Global["grid"] = grid;
        Lua.VM.Global["root"] = root;
        // Limits are set before values: the slider's range and whole-number mode turn 3.6 into 4,
        // and the character limit cuts "abcdef" to "abc" before the listener hears of it. The
        // slider value arrives as a float, hence "4.0".
        var got = Eval("""
            local out = {}
            button.onClick:AddListener(function() out[#out + 1] = "click" end)
            button.onClick:Invoke()
            button.interactable = false
            out[#out + 1] = tostring(button:IsInteractable())
            slider.maxValue = 10
            slider.wholeNumbers = true
            slider.onValueChanged:AddListener(function(v) out[#out + 1] = "slider " .. v end)
            slider.value = 3.6
            toggle.onValueChanged:AddListener(function(on) out[#out + 1] = "toggle " .. tostring(on) end)
            toggle.isOn = true
            input.characterLimit = 3
            input.onValueChanged:AddListener(function(t) out[#out + 1] = "input " .. t end)
            input.text = "abcdef"
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount
            grid.constraintCount = 2
            LayoutRebuilder.ForceRebuildLayoutImmediate(root.transform)
            return table.concat(out, ", ")
            """);
        Assert.Equal("click, false, slider 4.0, toggle true, input abc", got);
        Assert.Equal(2, grid.constraintCount);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("both want the global", StringComparison.Ordinal));
        // Four children in two columns of the default 100 x 100 cells: the fourth sits at the second row's right.
        Assert.Equal(new Vector2(150, -150), root.transform.GetChild(3).GetComponent<RectTransform>()!.anchoredPosition);
    }
}
