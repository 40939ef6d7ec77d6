-- First script of the game: the launcher runs it in its own environment and calls DoInit.
function DoInit()
    -- A session the server no longer knows (it was restarted, or it logged the player out): the game
    -- starts again from the boot, which opens a new session and shows the login.
    MsgCenter.Subscribe(SysMsgDef.Notify_SessionExpired, function()
        print("launcher.lua: the session has ended, back to the login")
        MsgCenter.Broadcast(SysMsgDef.Notify_ReLaunch)
    end)
    -- A relaunch keeps the scripts' own modules: the screens that listened to the money are gone.
    require("PlayerData").ClearListeners()
    -- A later resource version may bring its own title (the sample's update adds TitleUpdate.lua).
    local hasTitle, title = pcall(require, "TitleUpdate")
    if hasTitle then title.Show() end
    -- The protocol files of the protocol bundle go into pb before any request is made.
    local pb = require("pb")
    local helper = LuaHelper.instance
    local names = helper:allPbNames()
    for i = 0, #names - 1 do
        assert(pb.load(helper:loadPbFile(names[i])), names[i])
        print("launcher.lua: loaded " .. names[i])
    end
    local req = pb.decode("login.LoginReq", pb.encode("login.LoginReq", { account = "sample", zone = 1 }))
    print("launcher.lua: DoInit, LoginReq " .. req.account .. "@" .. req.zone)
    -- The localization script first: it reads its texts from the table file when that arrives.
    LocalizationHelper.instance:init()
    -- The shop's table is read from the table file as it loads.
    require("ShopItems")
    ResTableContainer.instance:initTables(function()
        local constant = ResTableContainer.instance:GetTable(ConstantTbl.tblName)
        print("launcher.lua: tables loaded, " .. constant:Get("welcome", ConstantTbl.val))
        -- The sounds of the table "sound" (the controls play them on the UI channel), then the login
        -- screen's music from the table "BGM", the login and the game's main module.
        local audio = AudioManager.instance
        audio:InitAudios(function()
            local bgm = ResTableContainer.instance:GetTable("BGM"):Get("Login", "BGMName")
            audio:PlayBg(bgm)
            print("launcher.lua: music " .. bgm)
            -- The tutorial's model and overlay; once logged in, the account's progress from the server
            -- (its first step waits for the main window).
            local guide = GuideManager.instance
            guide:Init()
            guide:Clear()
            require("LoginView").Show(function()
                guide:CheckGuide(function()
                    print("launcher.lua: guide progress checked, all finished " .. tostring(guide.allFinished))
                    -- The notice first: entering a module clears the other modules' groups, the notice's too.
                    PopNotice(EnterGame)
                end)
            end)
        end)
    end)
end

-- A notice panel pops open over the game's screens with the window open animation (from 0.6 past full size
-- and back while it fades in), is shot half way and once open, then goes and calls onGone. Pointers
-- pass through it.
function PopNotice(onGone)
    OpenOnRoot("Notice", "notice", "NoticeRoot", 20, function(panel)
        local t = panel.transform
        local group = StageHelper.GetOrAddComponent(panel, "CanvasGroup")
        local function scale(s) return Vector3ForLua.CreateVector3ForLua(s, s, 1):ToVector3() end
        -- Barely visible until the game runs smoothly: its first drawing (glyphs, textures) and the
        -- tweens' first use (the same tweens, changing nothing) cost long frames that would otherwise
        -- skip the opening. It starts after three quick frames in a row (20 a second or more), or after
        -- 120 frames.
        group.alpha = 0.02
        t.localScale = scale(0.6)
        TweenShortcuts.TweenScale(t, scale(0.6), 0.1)
        TweenShortcuts.TweenFade(group, 0.02, 0.1)
        local frames, quick = 0, 0
        local function settling()
            frames = frames + 1
            quick = Time.deltaTime < 0.06 and quick + 1 or 0
            return quick < 3 and frames < 120
        end
        TimeManager.instance:Await(panel, settling, function()
            local seq = Tweens.Sequence()
            seq:SetDelay(0.1)
            seq:Insert(0, TweenShortcuts.TweenScale(t, scale(1.1), 0.22):SetEase(Ease.Linear))
            seq:Append(TweenShortcuts.TweenScale(t, scale(1), 0.08):SetEase(Ease.Linear))
            seq:Insert(0, TweenShortcuts.TweenFade(group, 1, 0.3):SetEase(Ease.InQuad))
            -- A shot keeps the last drawn frame: at 0.2 s the panel is still opening.
            seq:InsertCallback(0.2, function() Utils.ScreenShotToPNG(0, "notice-opening.png") end)
            seq:AppendInterval(0.2)
            seq:AppendCallback(function()
                Utils.ScreenShotToPNG(0, "notice-open.png")
                print("notice: open")
                EngineObject.Destroy(panel)
                onGone()
            end)
        end)
    end)
end

-- Caches an asset in a module group, then makes it on a canvas root of its own (drawn in the given
-- order) and hands it to onMade.
function OpenOnRoot(group, asset, rootName, order, onMade)
    local cache = ObjectCache.instance
    cache:CacheAssets(false, group, nil, function()
        local root = RootManager.instance:CreateCanvasRoot(rootName, "UILayer")
        root.sortingOrder = order
        StageHelper.AddCanvas(root.gameObject)
        onMade(cache:CreateObject(asset, true, root.transform))
    end, { asset })
end

-- The game's screens are modules under one canvas root on the UI layer; the main one comes first.
-- Its "Controls" button opens the toolkit's sample screen.
function EnterGame()
    local root = RootManager.instance:CreateCanvasRoot("UIRoot", "UILayer")
    StageHelper.AddCanvas(root.gameObject)
    local modules = ModuleManager.instance
    modules.Parent = root.transform
    _G.OpenControls = OpenControls
    _G.ModuleFailed = ModuleFailed
    -- The masks and the overlays the scripts cache: the toast and the load-progress box.
    ShadowManager.instance:init(nil)
    ObjectCache.instance:CacheAssets(true, "Overlays", nil, function() print("launcher.lua: overlays cached") end, { "HintBox", "LoadUIView" })
    modules:ResetMainModule("MainUI", function() print("launcher.lua: MainUI entered") end)
end

-- The toolkit's sample screen on a canvas root of its own, above the game's screens; its hooks
-- print what the controls do.
function OpenControls()
    OpenOnRoot("Controls", "controls", "ControlsRoot", 10, function(view)
        StageHelper.SetAdaption(view)
        local function find(name) return StageHelper.FindContain(view, name) end
        ButtonOstrel.Get(find("button")).onClick = function(sender) print("controls: " .. sender.name .. " clicked") end
        local slider = StageHelper.GetOrAddComponent(find("slider"), "Slider")
        slider.onValueChanged:AddListener(function(v) print(string.format("controls: slider %.2f", v)) end)
        local input = StageHelper.GetOrAddComponent(find("input"), "InputField")
        input.onEndEdit:AddListener(function(text)
            Utils.ScreenShotToPNG(0, "controls.png")
            print("controls: input " .. text .. ", shot controls.png")
        end)
        local scroll = StageHelper.GetOrAddComponent(find("scroll"), "ScrollRect")
        scroll.onValueChanged:AddListener(function() print(string.format("controls: scroll %.2f", scroll.verticalNormalizedPosition)) end)
        print("controls: open")
    end)
end

-- A module whose window cannot be made: a warning, then back to the module below once the change is over.
function ModuleFailed(module)
    print("launcher.lua: " .. module.ModuleName .. " cannot open")
    HintUILayer.instance:ShowHintBox(LocalizationHelper.instance:getStr("local_module_failed"), HintType.HintType_Warning)
    TimeManager.instance:Timer(0.1, function() module:ReturnBack() end)
end
