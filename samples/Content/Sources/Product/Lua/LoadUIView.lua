-- The load-progress box: a bar and a percentage; the framework forwards the progress values.
local bar, label

function DoInit()
    local root = self.gameObject
    bar = StageHelper.GetOrAddComponent(StageHelper.FindContain(root, "bar"), "Slider")
    label = StageHelper.GetOrAddComponent(StageHelper.FindContain(root, "label"), "Text")
end

function OnOpen(_, done)
    OnUpdateProcess(0)
    if done ~= nil then done() end
end

function OnUpdateProcess(process)
    bar.value = process
    label.text = string.format("%d%%", math.floor(process * 100 + 0.5))
end

function OnHide(_, done)
    done()
end
