-- The item cell of a reward toast: runs in each toast's own environment ("self" is the toast).
-- Type 3 is a good of the table "ShopItem": the cell shows its icon. Otherwise the cell is gold for
-- type 1 (coins) and blue for anything else (gems).
local ShopItems = require("ShopItems")
local GOOD = 3

function BindItemValue(slot, type, itemId, count)
    local image = StageHelper.GetOrAddComponent(slot, "Image")
    local item = type == GOOD and ShopItems.byId[itemId]
    if item then
        image.color = ColorForLua.CreateColorForLua(1, 1, 1)
        IconData.SetIconByName(slot, item.icon, true)
    elseif type == 1 then
        image.color = ColorForLua.CreateColorForLua(1, 0.78, 0.25)
    else
        image.color = ColorForLua.CreateColorForLua(0.35, 0.75, 1)
    end
end
