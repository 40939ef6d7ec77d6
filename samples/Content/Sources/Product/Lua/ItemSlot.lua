-- The item cell of a reward toast: runs in each toast's own environment ("self" is the toast).
-- The sample has no item table: the cell is gold for type 1 (coins) and blue for anything else (gems).
function BindItemValue(slot, type, itemId, count)
    local image = StageHelper.GetOrAddComponent(slot, "Image")
    if type == 1 then
        image.color = ColorForLua.CreateColorForLua(1, 0.78, 0.25)
    else
        image.color = ColorForLua.CreateColorForLua(0.35, 0.75, 1)
    end
end
