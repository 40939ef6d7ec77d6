-- Translates localization keys for LocalizationHelper. The texts come from the table
-- "local_Text" of the table file (columns: key, then one per language), which reaches the
-- scripts with message 22 each time the tables are loaded.
local texts = {}

local function readTexts(root)
    texts = {}
    for i = 0, root.fileNames.Count - 1 do
        if root.fileNames[i] == "local_Text" and i < root.files.Count then
            local columns = root.files[i].items
            local keys = columns[0].value
            for c = 1, columns.Count - 1 do
                local lan, cells = columns[c].key, columns[c].value
                local map = {}
                for r = 0, keys.Count - 1 do map[keys[r]] = cells[r] end
                texts[lan] = map
            end
        end
    end
end

MsgCenter.Subscribe(SysMsgDef.Notify_UpdateResTable, readTexts)

function GetLocalStr(key)
    local map = texts[self.Language]
    return map and map[key] or key
end
