-- The item cell of a reward toast: runs in each toast's own environment ("self" is the toast).
-- Type 1 is a good of the table "ShopItem": the cell shows its icon. Anything else shows a plain cell,
-- gold for coins (type 2) and blue for the rest.
local ShopItems = require("ShopItems")

function BindItemValue(slot, type, itemId, count)
    local image = StageHelper.GetOrAddComponent(slot, "Image")
    local item = type == 1 and ShopItems.byId[itemId]
    if item then
        image.color = ColorForLua.CreateColorForLua(1, 1, 1)
        IconData.SetIconByName(slot, item.icon, true)
    elseif type == 2 then
        image.color = ColorForLua.CreateColorForLua(1, 0.78, 0.25)
    else
        image.color = ColorForLua.CreateColorForLua(0.35, 0.75, 1)
    end
end
