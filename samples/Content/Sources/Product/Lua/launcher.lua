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
        EnterGame()
    end)
end

-- The game's screens are modules under one canvas root on the UI layer; the main one comes first.
function EnterGame()
    local root = RootManager.instance:CreateCanvasRoot("UIRoot", "UILayer")
    StageHelper.AddCanvas(root.gameObject)
    local modules = ModuleManager.instance
    modules.Parent = root.transform
    modules:ResetMainModule("MainUI", function() print("launcher.lua: MainUI entered") end)
end
