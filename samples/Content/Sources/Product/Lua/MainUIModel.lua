-- The main window's data: the player's coins, sent to every bound view when one asks and on every change.
local PlayerData = require("PlayerData")

function DoInit()
    print("MainUIModel: DoInit")
    PlayerData.OnMoney(function(coins) self:SendNotification("gold", { coins }) end)
end

function OnCommand_refresh(param)
    self:SendNotification("gold", { PlayerData.coins })
end
