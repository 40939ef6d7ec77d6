-- The main window's data: the gold it shows, sent to every bound view when one asks.
local gold = 100

function DoInit() print("MainUIModel: DoInit") end

function OnCommand_refresh(param)
    self:SendNotification("gold", { gold })
end
