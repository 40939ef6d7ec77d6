-- First script of the game: the launcher runs it in its own environment and calls DoInit.
function DoInit()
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
    ResTableContainer.instance:initTables(function()
        local constant = ResTableContainer.instance:GetTable(ConstantTbl.tblName)
        print("launcher.lua: tables loaded, " .. constant:Get("welcome", ConstantTbl.val))
        -- The sounds of the table "sound" (the controls play them on the UI channel), then the login
        -- screen's music from the table "BGM" and the game's main module.
        local audio = AudioManager.instance
        audio:InitAudios(function()
            local bgm = ResTableContainer.instance:GetTable("BGM"):Get("Login", "BGMName")
            audio:PlayBg(bgm)
            print("launcher.lua: music " .. bgm)
            EnterGame()
        end)
    end)
end

-- The game's screens are modules under one canvas root on the UI layer; the main one comes first.
-- Its "Controls" button opens the toolkit's sample screen.
function EnterGame()
    local root = RootManager.instance:CreateCanvasRoot("UIRoot", "UILayer")
    StageHelper.AddCanvas(root.gameObject)
    local modules = ModuleManager.instance
    modules.Parent = root.transform
    _G.OpenControls = OpenControls
    modules:ResetMainModule("MainUI", function() print("launcher.lua: MainUI entered") end)
end

-- The toolkit's sample screen on a canvas root of its own, above the game's screens; its hooks
-- print what the controls do.
function OpenControls()
    local cache = ObjectCache.instance
    cache:CacheAssets(false, "Controls", nil, function()
        local root = RootManager.instance:CreateCanvasRoot("ControlsRoot", "UILayer")
        root.sortingOrder = 10
        StageHelper.AddCanvas(root.gameObject)
        local view = cache:CreateObject("controls", true, root.transform)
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
    end, { "controls" })
end
