-- The main module: its one window and view model, entered by the launcher once the game has started.
function AssetNames(param) return { "MainUIView", "MoneyBanner", "Marquee" } end

function OnEnter(param, done)
    print("MainUI: OnEnter")
    self:OpenView("MainUIView", "MainUIModel")
    MoneyBanner.SetCoinAndGem(12345, 99)
    Marquee.instance:StartLooping()
    done()
end

function DoEnable() print("MainUI: DoEnable") end
function Disable() print("MainUI: Disable") end
function OnDoHide() print("MainUI: OnDoHide") end
function OnDoUnhide() print("MainUI: OnDoUnhide") end
function OnExit() print("MainUI: OnExit") end
