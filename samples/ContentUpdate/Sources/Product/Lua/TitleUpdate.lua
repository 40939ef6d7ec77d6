-- The title of resource version 1.0.1: a banner drawn over the start screen's title.
local TitleUpdate = {}

function TitleUpdate.Show()
    local cache = ObjectCache.instance
    cache:CacheAssets(true, "Title", nil, function()
        cache:CreateObject("TitleBanner", true)
        print("TitleUpdate.lua: the new title is up")
    end, { "TitleBanner" })
end

return TitleUpdate
