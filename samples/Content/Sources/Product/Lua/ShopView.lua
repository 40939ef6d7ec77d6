-- The shop window: the goods of the table "ShopItem" in a recycling grid, the player's coins at the top;
-- a tap on a cell buys one of that good (a large buy asks first). The back key returns to the module below.
local pb = require("pb")
local PlayerData = require("PlayerData")
local ShopItems = require("ShopItems")

-- A buy of this many coins or more asks first, in a box that can stop asking.
local LARGE_PRICE = 500

local list, grid, lastReport, lastTop = nil, nil, 0, -1

local function L(key) return LocalizationHelper.instance:getStr(key) end

local function ShowMoney(coins, gems)
    self:GetComponentAtPath("coins", "Text").text = string.format(L("local_shop_coins"), coins)
end

-- The language changed: the coins and the shown cells again (the static texts redraw by themselves).
local function Redraw()
    ShowMoney(PlayerData.coins, PlayerData.gems)
    if grid ~= nil then grid:ReBindData() end
end

function DoInit()
    self.Anim = ViewAnimantion.None
    PlayerData.OnMoney(ShowMoney)
    MsgCenter.Subscribe(SysMsgDef.Notify_LanguageChanged, Redraw)
end

function OnAnimationFinished()
    local items = ShopItems.list
    list = self:GetComponentAtPath("List", "ScrollRectOstrel")
    grid = self:GetComponentAtPath("List/Viewport/Content", "UIItemGrid")
    grid:RefreshItemSlots(items, self.gameObject, "ShopCell")
    print("ShopView: " .. #items .. " goods")
end

function OnShopCellBindValue(cell, item)
    IconData.SetIconByName(cell:GetGameObjectAtPath("icon", ""), item.icon, true)
    cell:GetComponentAtPath("label", "Text").text = item.name
    cell:GetComponentAtPath("price", "Text").text = string.format(L("local_shop_price"), item.price)
end

-- Sends "buy" for one piece; the reply's money is the account's, paid or not.
local function Buy(item)
    print("ShopView: buying " .. item.id)
    local bytes = pb.encode("shop.BuyReq", { itemId = item.id, count = 1 })
    HttpBehaviour.instance:HttpRequest("buy", LuaHttpParam.CreateHttpParam(bytes), function(reply)
        local resp = pb.decode("shop.BuyResp", reply.bytes)
        -- A field left out (a zero, as some servers send it) decodes as nil.
        local coins, gems = resp.coins or 0, resp.gems or 0
        if resp.result == 0 or resp.result == 1 then PlayerData.SetMoney(coins, gems) end
        if resp.result == 0 then
            -- Type 3: a good of the table "ShopItem" (ItemSlot.lua shows its icon).
            HintUILayer.instance:ShowRewardBox(3, item.id, resp.count or 1)
            print(string.format("ShopView: bought %d, coins %d", item.id, coins))
        elseif resp.result == 1 then
            HintUILayer.instance:ShowHintBox(L("local_shop_no_coins"), HintType.HintType_Warning)
            print(string.format("ShopView: not enough coins for %d, coins %d", item.id, coins))
        else
            HintUILayer.instance:ShowHintBox(L("local_shop_failed"), HintType.HintType_Warning)
            print(string.format("ShopView: buy %d refused, result %s", item.id, tostring(resp.result)))
        end
    end)
end

function OnContentShopCellClick(cell)
    local item = cell.m_data
    if item.price < LARGE_PRICE then
        Buy(item)
        return
    end
    -- Once confirmed with "don't ask again" ticked, the message manager runs the confirm at once.
    print(string.format("ShopView: large buy %d for %d coins", item.id, item.price))
    MessageManager.instance:FristConfirmBox("shop_large_buy", L("local_shop_confirm_title"),
        string.format(L("local_shop_confirm_text"), item.name, item.price),
        L("local_shop_cancel"), function() print("ShopView: cancelled " .. item.id) end,
        L("local_shop_buy"), function() Buy(item) end)
end

-- The tutorial's drag step: the gift goes into the basket.
function OnGuideDrag() print("ShopView: the tutorial shows the drag") end
function OnGiftEndDrag(sender) print("ShopView: gift dragged") end

-- While the list moves, a line every quarter second: its speed and the first shown item.
local function ReportMovement()
    if list == nil then return end
    local v = list.velocity.y
    local top = list.itemTypeStart
    local now = Time.realtimeSinceStartup
    if (v ~= 0 or top ~= lastTop) and now - lastReport >= 0.25 then
        lastReport, lastTop = now, top
        print(string.format("ShopView: moving %d top %d", math.floor(math.abs(v) + 0.5), top))
    end
end

function Update()
    ReportMovement()
    if Input.GetKeyUp(KeyCode.Escape) then
        print("ShopView: back")
        self:ReturnBack()
    end
end

-- Closed or ended with the module: the listeners go (either call may come, or both).
function OnClose()
    PlayerData.OffMoney(ShowMoney)
    MsgCenter.Unsubscribe(SysMsgDef.Notify_LanguageChanged, Redraw)
end
DoExit = OnClose
