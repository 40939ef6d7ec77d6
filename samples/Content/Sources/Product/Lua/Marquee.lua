-- The marquee's policy: one announcement, shown for good, running round and round.
function DoInit()
    Marquee.instance:ShowBanner()
    Marquee.instance:Play("公告 Notice: welcome to the sample game, the shop is open!", -1)
end

function StopLooping() end
