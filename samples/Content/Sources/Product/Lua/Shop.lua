-- The shop module, opened from the main window and left with the back key.
function AssetNames(param) return { "ShopView", "ShopCell", "icon_gold", "icon_gem" } end

function OnEnter(param, done)
    print("Shop: OnEnter")
    done()
    -- No window (its bundle damaged or missing; the error is in the log): say so and go back.
    if self:OpenView("ShopView", "") == nil then ModuleFailed(self) end
end

function DoEnable() print("Shop: DoEnable") end
function OnExit() print("Shop: OnExit") end
