-- The chat window: the room's latest lines in rich text, a field to type a line in; Enter or "Send"
-- sends it, "Close" or the back key returns. A line above the board says whether the chat is online.
local ChatRoom = require("ChatRoom")
local shown = 10
local field, board, status
local online = nil

local function ShowLines()
    local lines = {}
    for _, item in ipairs(ChatRoom.Latest(shown)) do
        lines[#lines + 1] = "<color=#FFD37A>" .. ChatRoom.Plain(item.name) .. "</color>: " .. ChatRoom.Plain(item.text)
    end
    board.text = table.concat(lines, "\n")
end

local function Send()
    if ChatRoom.Send(field.text) then
        field.text = ""
    elseif field.text ~= "" then
        print("ChatView: offline, not sent")
    end
end

local function DrawStatus()
    status.text = LocalizationHelper.instance:getStr(online and "local_chat_online" or "local_chat_offline")
end

-- The online line follows the link (looked at every frame) and the language.
local function ShowStatus()
    local now = ChatRoom.IsOnline()
    if now == online then return end
    online = now
    print(now and "ChatView: online" or "ChatView: offline")
    DrawStatus()
end

function DoInit()
    self.Anim = ViewAnimantion.None
    field = self:GetComponentAtPath("Input", "InputField")
    board = self:GetComponentAtPath("Board/messages", "InlineText")
    status = self:GetComponentAtPath("status", "Text")
    -- Editing also ends on a click elsewhere or the back key: only Enter sends, and typing goes on.
    field.onEndEdit:AddListener(function(text)
        if Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then
            Send()
            field:ActivateInputField()
        end
    end)
    MsgCenter.Subscribe(SysMsgDef.Notify_LanguageChanged, DrawStatus)
    ChatRoom.Start()
    ChatRoom.Listen(function(item) ShowLines() end)
    ShowLines()
    print("ChatView: open, " .. #ChatRoom.Latest(shown) .. " lines")
end

function OnSendClick(sender) Send() end

function OnCloseClick(sender)
    print("ChatView: closed")
    self:ReturnBack()
end

function Update()
    ShowStatus()
    if Input.GetKeyUp(KeyCode.Escape) then
        print("ChatView: back")
        self:ReturnBack()
    end
end

function OnClose()
    ChatRoom.Listen(nil)
    MsgCenter.Unsubscribe(SysMsgDef.Notify_LanguageChanged, DrawStatus)
end
DoExit = OnClose
