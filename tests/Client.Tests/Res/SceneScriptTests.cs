/*
 * Runs one Lua script against the engine's scene objects and checks from both sides that the
 * binding behaves. The constructor builds two small bundles, initialises the resource manager and
 * puts the script in a folder the Lua helper reads from. The test then activates a host object and
 * pumps frames while the script works through its callbacks. Inside the script each successful
 * check appends its name to the global steps table, and a failed one raises an error. The test
 * reads steps, done and hero back out of the script's environment, so those global names must stay
 * the same on both sides.
 */
using Client.Library;
using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Tests.Res;

/// <summary>A game script drives the scene through the real binding, in the frame loop, over real bundles.</summary>
public sealed class SceneScriptTests : ResTest
{
    /// <summary>
    /// Control passes from DoInit to Build once the Scene assets are cached, and from Build to
    /// Finish once the Shop bundle has loaded. A check that fails raises its error at level 2,
    /// which blames the line that called check. Finish destroys hero and then polls in an animation
    /// callback until IsAlive turns false; the done flag keeps "destroyed" from being recorded
    /// again if the callback runs on. The variables steps, hero, task, bundleName and done are
    /// deliberately not local, since other functions or the test read them.
    /// </summary>
    private const string Script = """
        local cache = ObjectCache.instance
        local res = ResManager.instance
        local roots = RootManager.instance
        steps = {}
        local function check(ok, what)
          if not ok then error("failed: " .. what, 2) end
          steps[#steps + 1] = what
        end

        function DoInit()
          cache:CacheAssets(false, "Scene", nil, function() Build() end, { "panel", "icon" })
        end

        function Build()
          local go = cache:CreateObject("panel", true)
          go.name = "hero"
          check(go.name == "hero" and go.activeSelf, "created and renamed")

          local root = roots:CreateCanvasRoot("UIRoot", "UILayer")
          go.transform:SetParent(root.transform, false)
          check(go.transform.parent == root.transform and root.transform:GetChild(0) == go.transform, "under the root")
          check(roots.rootNameDic["UIRoot"] == root and roots.rootCanvasDic[root] == "UIRoot", "root maps")

          local rt = go:GetComponent(typeof(RectTransform))
          rt.sizeDelta = Vector2ForLua.CreateVector2ForLua(200, 100)
          rt.anchoredPosition = Vector2ForLua.CreateVector2ForLua(10, -20)
          local at = rt.anchoredPosition
          check(at.x == 10 and at.y == -20, "anchored position")
          local r = rt.rect
          check(r.width == 200 and r.height == 100, "rect")

          local icon = go.transform:Find("body/icon")
          check(icon ~= nil and icon.name == "icon" and icon.parent.name == "body", "child by path")
          local image = icon.gameObject:GetComponent(typeof(Image))
          local sprite = cache:SharedSprite("icon")
          image.sprite = sprite
          check(image.sprite == sprite and sprite.name == "icon" and sprite.texture.width == 4, "sprite set")
          check(cache:SharedObjectByType("icon", typeof(Sprite)) == sprite, "object by type")

          local label = go.transform:Find("label").gameObject:GetOrAddComponent(typeof(Text))
          label.text = "hello"
          check(go:GetComponentInChildren(typeof(Text)).text == "hello", "text set")

          local group = go:GetOrAddComponent(typeof(CanvasGroup))
          group.alpha = 0.25
          check(go:GetComponent(typeof(CanvasGroup)).alpha == 0.25, "group alpha")

          res:ClearUselessBundles({ "sources/product/ui/none" })
          roots:RemoveRootByName({ "NoSuchRoot" })
          check(roots.rootNameDic["UIRoot"] == root, "tables as lists")

          hero = go
          task = self:StartTask(res:LoadBundle("Sources/Product/UI/Shop", "Scene", false, function(bundle)
            bundleName = bundle.name
            check(bundle:GetAllAssetNames()[0] ~= nil, "bundle asset names")
            Finish()
          end))
          check(task.IsRunning, "task started")
        end

        function Finish()
          check(bundleName == "sources/product/ui/shop", "bundle name")
          EngineObject.Destroy(hero)
          self:DoAnimation(0, function()
            if not hero.IsAlive and not done then
              done = true
              check(hero == nil or not hero.IsAlive, "destroyed")
            end
          end)
        end
        """;

    public SceneScriptTests()
    {
        // The script depends on these shapes: "body/icon" is looked up by path, the label starts
        // without a Text so that GetOrAddComponent has to add one, and the 4 x 4 picture gives the
        // texture width of 4. The Shop file exists so that there is a second bundle to load.
        Content
            .Add("Sources/Product/UI/Login/panel.prefab", """
                { "name": "panel", "rect": {},
                  "children": [
                    { "name": "body", "rect": {}, "children": [ { "name": "icon", "rect": {}, "components": [ { "type": "Image" } ] } ] },
                    { "name": "label", "rect": {} } ] }
                """)
            .Add("Sources/Product/UI/Login/icon.png", ContentFixture.Png(4, 4))
            .Add("Sources/Product/UI/Shop/price.txt", "price")
            .Build();
        // Caching and bundle loading in the script go through this manager, so it is initialised
        // before any script can start.
        Run(ResManager.instance.Init());
        var lua = Path.Combine(AppPaths.streamingAssetsPath, "lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "scene_surface.lua"), Script);
        // The host's luaName "scene_surface" is resolved in this folder, to the file written just
        // above.
        LuaHelper.instance.Scripts = new FolderScriptSource(lua);
    }

    [Fact]
    public void AScriptBuildsPlacesDecoratesAndDestroysAnObject()
    {
        // The host is inactive while the component is added, so luaName is set before activation.
        // The environment is read straight after SetActive(true), with no frame in between.
        var host = new SceneObject("host");
        host.SetActive(false);
        var lua = host.AddComponent<LuaHost>();
        lua.luaName = "scene_surface";
        host.SetActive(true);
        var env = lua.scriptEnv!;

        // Stops at success, at a script error or after 400 frames, so that a callback that does
        // not arrive fails the test instead of hanging it. Until the script sets it, done is null,
        // which also counts as not true.
        for (var i = 0; i < 400 && env["done"] is not true && LuaHelper.instance.VM.LastError == null; i++) Frame();

        Assert.Null(LuaHelper.instance.VM.LastError);
        var steps = (LuaTable)env["steps"]!;
        // On failure the message lists the steps that did pass, followed by the logged errors. Lua
        // lists start at 1, hence the range from 1 to Length.
        Assert.True(env["done"] is true, string.Join("; ", Enumerable.Range(1, (int)steps.Length).Select(i => steps[i])) + " | " + string.Join("\n", Logs.Errors));
        // The order matters as well as the names: "task started" before "bundle asset names" shows
        // that StartTask returned before the bundle callback ran.
        Assert.Equal(
            ["created and renamed", "under the root", "root maps", "anchored position", "rect", "child by path", "sprite set",
             "object by type", "text set", "group alpha", "tables as lists", "task started", "bundle asset names", "bundle name", "destroyed"],
            Enumerable.Range(1, (int)steps.Length).Select(i => (string)steps[i]!));
        // The script's global still hands back the managed object after its destruction; IsAlive
        // is what tells that it is gone.
        var hero = (SceneObject)env["hero"]!;
        Assert.False(hero.IsAlive);
    }
}
