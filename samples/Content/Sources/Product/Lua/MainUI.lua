-- The main module: its one window and view model, entered by the launcher once the game has started.
local PlayerData = require("PlayerData")

function AssetNames(param) return { "MainUIView", "MoneyBanner", "Marquee" } end

function OnEnter(param, done)
    print("MainUI: OnEnter")
    self:OpenView("MainUIView", "MainUIModel")
    PlayerData.OnMoney(function(coins, gems) MoneyBanner.SetCoinAndGem(coins, gems) end)
    Marquee.instance:StartLooping()
    done()
end

function DoEnable() print("MainUI: DoEnable") end
function Disable() print("MainUI: Disable") end
function OnDoHide() print("MainUI: OnDoHide") end
function OnDoUnhide() print("MainUI: OnDoUnhide") end
function OnExit() print("MainUI: OnExit") end
