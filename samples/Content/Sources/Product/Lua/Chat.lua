-- The chat module, opened from the main window and left with its close button or the back key.
function AssetNames(param) return { "ChatView" } end

function OnEnter(param, done)
    print("Chat: OnEnter")
    done()
    -- No window (its bundle damaged or missing; the error is in the log): say so and go back.
    if self:OpenView("ChatView", "") == nil then ModuleFailed(self) end
end

function OnExit() print("Chat: OnExit") end
