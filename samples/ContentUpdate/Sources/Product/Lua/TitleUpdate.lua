-- The title of resource version 1.0.1: a banner drawn over the start screen's title for a few
-- seconds, then gone, so that it does not hide the game's screens and toasts.
local TitleUpdate = {}

function TitleUpdate.Show()
    local cache = ObjectCache.instance
    cache:CacheAssets(true, "Title", nil, function()
        local banner = cache:CreateObject("TitleBanner", true)
        print("TitleUpdate.lua: the new title is up")
        local seq = Tweens.Sequence()
        seq:AppendInterval(4)
        seq:AppendCallback(function()
            EngineObject.Destroy(banner)
            print("TitleUpdate.lua: the title is down")
        end)
    end, { "TitleBanner" })
end

return TitleUpdate
