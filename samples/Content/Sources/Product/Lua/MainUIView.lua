-- The main window: shows the player's gold from its view model and opens the shop.
function DoInit()
    self.Anim = ViewAnimantion.None
    self:SendCommand("refresh", nil)
end

function OnNotification_gold(param)
    self:GetComponentAtPath("gold", "Text").text = "金币 Gold " .. param[0]
end

function OnShopClick(sender)
    print("MainUIView: OnShopClick")
    self:OpenModule("Shop", nil)
end
