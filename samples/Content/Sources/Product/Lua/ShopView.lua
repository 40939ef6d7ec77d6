-- The shop window: 10,000 goods in a recycling grid, a buy button, and the back key returns to the module below.
local list, lastReport, lastTop = nil, 0, -1

function DoInit() self.Anim = ViewAnimantion.None end

function OnAnimationFinished()
    local items = {}
    for i = 1, 10000 do
        items[i] = { id = i, name = "No." .. i, icon = (i % 2 == 0) and "icon_gem" or "icon_gold" }
    end
    list = self:GetComponentAtPath("List", "ScrollRectOstrel")
    self:GetComponentAtPath("List/Viewport/Content", "UIItemGrid"):RefreshItemSlots(items, self.gameObject, "ShopCell")
    print("ShopView: " .. #items .. " goods")
end

function OnShopCellBindValue(cell, item)
    IconData.SetIconByName(cell:GetGameObjectAtPath("icon", ""), item.icon, true)
    cell:GetComponentAtPath("label", "Text").text = item.name
end

function OnBuyClick(sender) print("ShopView: OnBuyClick") end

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
