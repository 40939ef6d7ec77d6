-- The shop module, opened from the main window and left with the back key.
function AssetNames(param) return { "ShopView", "ShopCell", "icon_gold", "icon_gem" } end

function OnEnter(param, done)
    print("Shop: OnEnter")
    self:OpenView("ShopView", "")
    done()
end

function DoEnable() print("Shop: DoEnable") end
function OnExit() print("Shop: OnExit") end
