-- The main module: its one window and view model, entered by the launcher once the game has started.
function AssetNames(param) return { "MainUIView" } end

function OnEnter(param, done)
    print("MainUI: OnEnter")
    self:OpenView("MainUIView", "MainUIModel")
    done()
end

function DoEnable() print("MainUI: DoEnable") end
function Disable() print("MainUI: Disable") end
function OnDoHide() print("MainUI: OnDoHide") end
function OnDoUnhide() print("MainUI: OnDoUnhide") end
function OnExit() print("MainUI: OnExit") end
