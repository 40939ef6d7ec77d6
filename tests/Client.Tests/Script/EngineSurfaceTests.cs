/*
 * Runs short Lua snippets against the engine and framework types that scripts may use, and checks
 * both what they answer and how they refuse. Objects made in C# are handed over as VM globals;
 * Eval brings back a snippet's result, while ErrorOf demands that it raise and returns the
 * message. Refusals have to name the type and the member, so a script's author can tell what was
 * denied. The last test also checks the reported line, which depends on how ErrorOf lays out its
 * chunk.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Script;

/// <summary>The engine types of ScriptBindingConfig, called from Lua as a game script calls them.</summary>
public sealed class EngineSurfaceTests : ScriptTest
{
    [Fact]
    public void ListedEngineTypesAreReachableAndTheBlackListIsNot()
    {
        var go = new SceneObject("hero");
        Lua.VM.Global["hero"] = go;
        Assert.Equal("hero", Eval("return hero.name"));
        // Lua holds the object itself and not a copy, so the new name must show on the C# side.
        Eval("hero.name = 'renamed'");
        Assert.Equal("renamed", go.name);
        Assert.Equal(true, Eval("return hero.activeSelf"));
        Assert.Equal("table", Eval("return type(SceneObject)"));
        // A blacklisted member and one that does not exist are refused alike, named after the type
        // they were asked of. Transform is different: it can be used through an object, but not
        // constructed.
        foreach (var (code, member) in new[]
        {
            ("hero:SendMessage('Awake')", "SceneObject.SendMessage"),
            ("hero.transform:SendMessage('Awake')", "Transform.SendMessage"),
            ("return hero.NoSuchMember", "SceneObject.NoSuchMember"),
            ("return Transform()", "Transform cannot be constructed from scripts"),
        })
            Assert.Contains(member, ErrorOf(code));
    }

    [Fact]
    public void FileEntriesGiveTheirInheritedMembers()
    {
        var dir = Path.Combine(AppPaths.persistentDataPath, "entries");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), "abc");
        Lua.VM.Global["dir"] = dir;
        // FullName and Extension come from the base class FileSystemInfo and Length from FileInfo
        // itself, so the snippet needs members of both levels. The length is 3 for "abc".
        Assert.Equal($"a.txt|{Path.Combine(dir, "a.txt")}|.txt|3", Eval("""
            local got
            Utils.ForeachFile(dir, function(f) got = f.Name .. '|' .. f.FullName .. '|' .. f.Extension .. '|' .. f.Length end)
            return got
            """));
        // The entry is kept after the callback has ended, and Delete is still refused; the file's
        // presence shows that nothing ran before the error.
        Assert.Contains("FileInfo.Delete is not callable from scripts", ErrorOf("local e Utils.ForeachFile(dir, function(f) e = f end) e:Delete()"));
        Assert.True(File.Exists(Path.Combine(dir, "a.txt")));
    }

    /// <summary>
    /// How some results arise: the material adds 2 + 1 + 2 = 5; the texture gives 2 * 10 + 3 + 1 =
    /// 24; four samples on one channel at 4 per second last 1 s. The colour pair gives 1 + 1 + 0.5,
    /// plus 10 only if the round trip made a new colour object. The transformed point is 1 * 2 + 1
    /// = 3. Screen point (330, 578) lies (10, 10) from the centre of 640 x 1136. Lua writes floats
    /// with ".0" when joining them to text.
    /// </summary>
    [Theory]
    [InlineData("return Screen.width .. 'x' .. Screen.height", "640x1136")]
    [InlineData("return Time.timeScale == 1 and Time.deltaTime >= 0 and Time.frameCount >= 0", true)]
    [InlineData("Log.Warning('from a script') return not pcall(function() return Log.Write end)", "error")]
    [InlineData("local m = Material('UI/Default') m:SetFloat('_A', 2) m:SetColor('_C', ColorForLua.CreateColorForLua(1, 0, 0)) return m:GetFloat('_A') + m:GetColor('_C').r + m.Floats['_A']", 5.0)]
    [InlineData("local t = Texture2D(2, 3) t:SetPixel(1, 2, ColorForLua.CreateColorForLua(0, 1, 0)) return t.width * 10 + t.height + t:GetPixel(1, 2).g", 24.0)]
    [InlineData("return TextAsset('n', 'hello').text", "hello")]
    [InlineData("return AudioClip.Create('c', { 0, 0.5, 1, 0.5 }, 1, 4).length", 1.0)]
    [InlineData("local c = RootManager.instance:CreateCanvasRoot('R', 'UILayer') c.sortingOrder = 3 return c.sortingLayerName .. c.sortingOrder .. tostring(c.isRootCanvas)", "UILayer3true")]
    [InlineData("local ri = SceneObject('r', true):AddComponent(typeof(RawImage)) ri.uvRect = Rect(0, 0, 0.5, 0.25) return ri.uvRect.width + ri.uvRect.height", 0.75)]
    [InlineData("return Color.red.r + Color.Lerp(Color.black, Color.white, 0.5).g", 1.5)]
    [InlineData("""
        local c2 = Color2ForLua.CreateColor2ForLua()
        c2.ca, c2.cb = ColorForLua.CreateColorForLua(1, 0, 0), ColorForLua.CreateColorForLua(0, 0, 1, 0.5)
        local back = Color2ForLua.CreateColor2ForLua(c2:ToColor2())
        return back.ca.r + back.cb.b + back.cb.a + (back.ca ~= c2.ca and 10 or 0)
        """, 12.5)]
    [InlineData("local go = SceneObject('p') go.layer = 5 go.tag = 'Ui' local t = go.transform t.localScale = Vector3ForLua.CreateVector3ForLua(2, 2, 1) t.localPosition = Vector3ForLua.CreateVector3ForLua(1, 0, 0) return go.layer .. go.tag .. t:TransformPoint(Vector3ForLua.CreateVector3ForLua(1, 1, 0)).x", "5Ui3.0")]
    [InlineData("local rt = SceneObject('r', true).transform rt.sizeDelta = Vector2ForLua.CreateVector2ForLua(10, 20) local c = rt:GetWorldCorners() return c.Length .. ':' .. c[2].x - c[0].x .. ':' .. c[2].y - c[0].y", "4:10.0:20.0")]
    [InlineData("""
        local rt = SceneObject('r', true).transform
        rt.sizeDelta = Vector2ForLua.CreateVector2ForLua(100, 100)
        local ok, p = RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, Vector2ForLua.CreateVector2ForLua(330, 578), nil)
        return tostring(ok) .. p.x .. p.y .. tostring(RectTransformUtility.RectangleContainsScreenPoint(rt, Vector2ForLua.CreateVector2ForLua(0, 0)))
        """, "true10.010.0false")]
    public void EachListedTypeAnswersAScript(string code, object expected)
    {
        // "error" is a marker and not a result: the Log snippet must return true, meaning
        // Log.Write was refused, and its warning must have reached the log.
        if (expected is "error")
        {
            Assert.Equal(true, Eval(code));
            Assert.Contains("from a script", Logs.Warnings);
            return;
        }
        Assert.Equal(expected, Eval(code));
    }

    [Fact]
    public void ATaskFromTheFrameworkRunsOnAComponentUntilTheScriptStopsIt()
    {
        var host = new SceneObject("host").AddComponent<LuaHost>();
        Lua.VM.Global["host"] = host;
        Assert.Equal("host:true", Eval("return host.gameObject.name .. ':' .. tostring(host.enabled)"));
        // Each call of the callback appends p, so the length of steps counts the task's steps.
        Eval("""
            steps = {}
            task = host:StartTask(Utils.NLerp01(10, function(p) steps[#steps + 1] = p end))
            """);
        Frame();
        Frame();
        Eval("host:StopTask(task)");
        // Two more frames give a task that had not stopped the chance to add steps, which the
        // count of 3 would reveal.
        Frame();
        Frame();
        Assert.Equal(false, Eval("return task.IsRunning"));
        // Three entries after two frames: the first step runs without waiting for a frame. The
        // third p is then 2 of 10 parts, 0.2.
        Assert.Equal(3, Eval("return #steps"));
        Assert.Equal(0.2, (double)Eval("return steps[3]")!, 5);
    }

    [Fact]
    public void TypeofGivesRegisteredTypesOnly()
    {
        Assert.Equal(true, Eval("return typeof(Sprite) == typeof('Sprite') and typeof(Sprite) ~= nil"));
        Assert.Same(typeof(Sprite), Eval("return typeof(Sprite)"));
        // Anything but a registered short name gives nil instead of an error, even the full name
        // of Sprite, whose short name is accepted.
        foreach (var arg in new[] { "'System.IO.File'", "'File'", "'World'", "{}", "nil", "42", "'Engine.Sprite'" })
            Assert.Null(Eval($"return typeof({arg})"));
        // A type that arrives some other way still does not reach the scripts.
        Assert.Null(Eval("return typeof(setmetatable({}, { __metatable = 'Sprite' }))"));
    }

    [Fact]
    public void UnlistedTypesAndMembersNameThemselves()
    {
        var go = new SceneObject("hero");
        Lua.VM.Global["hero"] = go;
        // An unlisted type is simply an undefined global and reads as nil, whereas an unlisted
        // member raises an error.
        Assert.Equal("nil", Eval("return type(World) .. ''"));
        // Reading LocalMatrix succeeds; the refusal falls on M11, because the matrix's own type is
        // not open to scripts.
        Assert.Contains("Matrix4x4.M11 is not callable from scripts", ErrorOf("return hero.transform.LocalMatrix.M11"));
        Assert.Contains("Application.SetFocus is not callable from scripts", ErrorOf("Application.SetFocus(false)"));
        Assert.Contains("Application.platform is not writable from scripts", ErrorOf("Application.platform = 'x'"));
        // The refused write above must have left the value as it was.
        Assert.Equal("Android", Eval("return Application.platform"));
        Assert.Equal(AppPaths.persistentDataPath, Eval("return Application.persistentDataPath"));
    }

    [Fact]
    public void BadInputIsALuaErrorWithTheMemberAndTheLine()
    {
        var go = new SceneObject("hero");
        var dead = new SceneObject("dead");
        // The script receives a reference to an object that is already destroyed. Its name and
        // SetActive must raise, while IsAlive, read at the end, still answers.
        EngineObject.DestroyImmediate(dead);
        Lua.VM.Global["hero"] = go;
        Lua.VM.Global["dead"] = dead;
        // A wrong value assigned to a property is reported like a call, as argument #1 under the
        // property's name, while a property the type lacks is reported as not writable.
        foreach (var (code, message) in new[]
        {
            ("hero.transform:SetParent('root')", "bad argument #1 to 'SetParent' (Transform expected, got string)"),
            ("hero:SetActive(1)", "bad argument #1 to 'SetActive' (boolean expected, got number 1)"),
            ("EngineObject.Instantiate(nil)", "bad argument #1 to 'Instantiate'"),
            ("hero:AddComponent(nil)", "bad argument #1 to 'AddComponent' (type (typeof) expected, got nil)"),
            ("hero:AddComponent(typeof(Vector2ForLua))", "SceneObject.AddComponent: Client.Library.Vector2ForLua is not a component type"),
            ("return dead.name", "SceneObject.name: the object was destroyed"),
            ("dead:SetActive(true)", "SceneObject.SetActive: the object was destroyed"),
            ("return hero.transform:GetChild(3)", "Transform.GetChild: "),
            ("hero.transform.anchoredPosition = 3", "Transform.anchoredPosition is not writable"),
            ("hero.transform.localPosition = 3", "bad argument #1 to 'localPosition' (Vector3ForLua expected, got number 3)"),
        })
        {
            string e = ErrorOf(code);
            Assert.StartsWith("probe:2: ", e);
            Assert.Contains(message, e);
        }
        Assert.Equal(false, Eval("return dead.IsAlive"));
    }

    /// <summary>The error a snippet raises, run on line 2 of the chunk "probe".</summary>
    private static string ErrorOf(string code)
    {
        Assert.True(Lua.VM.DoString($"local ok, e = pcall(function()\n{code}\nend) return ok and '' or tostring(e)", "probe", null, out var r),
            Lua.VM.LastError?.ToString());
        // An empty string means the snippet ran through without an error, which fails the test.
        Assert.NotEqual("", r[0]);
        return (string)r[0]!;
    }
}
