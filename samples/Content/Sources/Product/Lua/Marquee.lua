-- The marquee's policy: one announcement, shown for good, running round and round; a new language
-- starts it again in that language.
local playing = false

local function play()
    Marquee.instance:Play(LocalizationHelper.instance:getStr("local_marquee"), -1)
end

MsgCenter.Subscribe(SysMsgDef.Notify_LanguageChanged, function()
    if playing then play() end
end)

function DoInit()
    Marquee.instance:ShowBanner()
    playing = true
    play()
end

function StopLooping() playing = false end
