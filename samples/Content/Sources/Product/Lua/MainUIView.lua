-- The main window: shows the player's gold from its view model, opens the shop and the toolkit's sample screen.
function DoInit()
    self.Anim = ViewAnimantion.None
    self:SendCommand("refresh", nil)
    self:GetComponentAtPath("chat", "InlineText").onHrefClick:AddListener(function(target)
        print("MainUIView: link " .. target)
    end)
end

function OnNotification_gold(param)
    self:GetComponentAtPath("gold", "Text").text = "金币 Gold " .. param[0]
end

function OnShopClick(sender)
    print("MainUIView: OnShopClick")
    self:OpenModule("Shop", nil)
end

function OnControlsClick(sender)
    print("MainUIView: OnControlsClick")
    OpenControls()
end

-- The chat window, over the event bus.
function OnChatClick(sender)
    print("MainUIView: OnChatClick")
    self:OpenModule("Chat", nil)
end

-- Switches the language between "zh-hans" and "en" (filled in by the language switch).
function OnLanguageClick(sender) print("MainUIView: OnLanguageClick") end
