-- The table "ShopItem" (Tables/ShopItem.tsv: id, name, icon, price) for the scripts, as a list in id
-- order and by id. It is read from the table file each time that loads (message 22), so the launcher
-- requires this before it loads the tables.
local ShopItems = { list = {}, byId = {} }

local function read(root)
    for i = 0, root.fileNames.Count - 1 do
        if root.fileNames[i] == "ShopItem" then
            local cells = {}
            local columns = root.files[i].items
            for c = 0, columns.Count - 1 do cells[columns[c].key] = columns[c].value end
            local list, byId = {}, {}
            for r = 0, cells.id.Count - 1 do
                local item = { id = tonumber(cells.id[r]), name = cells.name[r], icon = cells.icon[r], price = tonumber(cells.price[r]) }
                list[r + 1] = item
                byId[item.id] = item
            end
            ShopItems.list, ShopItems.byId = list, byId
        end
    end
end

MsgCenter.Subscribe(SysMsgDef.Notify_UpdateResTable, read)

return ShopItems
