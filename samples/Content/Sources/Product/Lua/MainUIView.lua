-- The main window: shows the player's gold from its view model, opens the shop and the toolkit's sample screen,
-- and switches the language. Its fixed texts carry a "Localize" component; the gold line is redrawn here.
local gold = 0
local changed = nil

local function text(key) return LocalizationHelper.instance:getStr(key) end

local function drawGold() self:GetComponentAtPath("gold", "Text").text = text("local_main_gold") .. " " .. gold end

-- Every Localize component redraws on the same message; the line is printed a frame later, once all have.
local function onLanguageChanged()
    drawGold()
    changed = LocalizationHelper.instance.Language
end

function DoInit()
    self.Anim = ViewAnimantion.None
    self:SendCommand("refresh", nil)
    self:GetComponentAtPath("chat", "InlineText").onHrefClick:AddListener(function(target)
        print("MainUIView: link " .. target)
    end)
    MsgCenter.Subscribe(SysMsgDef.Notify_LanguageChanged, onLanguageChanged)
end

function DoExit() MsgCenter.Unsubscribe(SysMsgDef.Notify_LanguageChanged, onLanguageChanged) end

function Update()
    if changed == nil then return end
    print("MainUIView: language " .. changed)
    changed = nil
end

function OnNotification_gold(param)
    gold = param[0]
    drawGold()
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

-- Switches between "zh-hans" and "en": the helper stores the choice, reloads the tables and tells every text.
function OnLanguageClick(sender)
    local helper = LocalizationHelper.instance
    local lan = helper.Language == "en" and "zh-hans" or "en"
    print("MainUIView: OnLanguageClick " .. lan)
    helper.Language = lan
end
