-- First script of the game: the launcher runs it in its own environment and calls DoInit.
function DoInit()
    print("launcher.lua: DoInit")
    -- The localization script first: it reads its texts from the table file when that arrives.
    LocalizationHelper.instance:init()
    ResTableContainer.instance:initTables(function()
        local constant = ResTableContainer.instance:GetTable(ConstantTbl.tblName)
        print("launcher.lua: tables loaded, " .. constant:Get("welcome", ConstantTbl.val))
    end)
end
