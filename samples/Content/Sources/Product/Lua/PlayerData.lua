-- The logged-in player, shared by every script through require("PlayerData"): the login reply
-- fills it, a buy reply changes the money, and whoever shows the money listens.
local PlayerData = { account = "", nickname = "", coins = 0, gems = 0 }
local listeners = {}

-- Calls fn(coins, gems) now and after every change of the money.
function PlayerData.OnMoney(fn)
    listeners[#listeners + 1] = fn
    fn(PlayerData.coins, PlayerData.gems)
end

function PlayerData.SetMoney(coins, gems)
    PlayerData.coins, PlayerData.gems = coins, gems
    for _, fn in ipairs(listeners) do fn(coins, gems) end
end

-- Stops calling fn: a screen that listened is closing.
function PlayerData.OffMoney(fn)
    for i, f in ipairs(listeners) do
        if f == fn then table.remove(listeners, i) return end
    end
end

-- Forgets the listeners, as the screens that added them are gone (a new login).
function PlayerData.ClearListeners() listeners = {} end

return PlayerData
