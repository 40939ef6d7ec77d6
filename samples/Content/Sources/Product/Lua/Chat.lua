-- The chat module, opened from the main window and left with its close button or the back key.
function AssetNames(param) return { "ChatView" } end

function OnEnter(param, done)
    print("Chat: OnEnter")
    self:OpenView("ChatView", "")
    done()
end

function OnExit() print("Chat: OnExit") end
