-- The chat room over the event bus, shared through require("ChatRoom"): connects once to the bridge of
-- the config ("chatHost", "chatPort"), listens on one address, keeps every line that comes in in the
-- chat store and reconnects by itself. A line sent shows when the bridge brings it back.
local PlayerData = require("PlayerData")
local ChatRoom = { address = "chat.room" }
local chat, listener
local received = 0

-- A line's body is the sender's name, a line break, then the text.
local function OnMessage(body)
    local name, text = string.match(body or "", "^(.-)\n(.*)$")
    local item = { name = name or "", text = text or body or "" }
    received = received + 1
    chat:addChatItem(1, item, received)
    print("ChatRoom: got " .. item.name .. ": " .. item.text)
    if listener then listener(item) end
end

function ChatRoom.Start()
    if chat then return end
    chat = ChatManager.instance
    chat:init()
    local config = ConfigUtil.instance
    local host, port = config:loadStrValue("chatHost", "127.0.0.1"), config:loadIntValue("chatPort", 8091)
    -- 5 s to connect and for each ping's answer, a ping 2 s after the last answer; once three quick
    -- reconnects have failed, one more every 2 s until the bridge is back.
    chat:Connect(host, port, 8192, 5000, 0, 3, 2000, function(count, retry)
        print("ChatRoom: offline, " .. count .. " reconnects failed")
        TimeManager.instance:Timer(2, retry)
    end)
    chat:StartHeart()
    chat:Register(ChatRoom.address, OnMessage)
    print("ChatRoom: connecting to " .. host .. ":" .. port)
end

function ChatRoom.IsOnline() return chat ~= nil and chat:isConnected() end

-- Sends a line under the player's name; false (nothing sent) while offline or for an empty line.
function ChatRoom.Send(text)
    if text == "" or not ChatRoom.IsOnline() then return false end
    local name = PlayerData.nickname ~= "" and PlayerData.nickname or PlayerData.account
    if name == "" then name = LocalizationHelper.instance:getStr("local_chat_guest") end
    chat:Publish(ChatRoom.address, nil, name .. "\n" .. text)
    print("ChatRoom: sent " .. text)
    return true
end

-- Calls fn(item) for each line that comes in (nil stops it).
function ChatRoom.Listen(fn) listener = fn end

-- The latest lines of the store, oldest first, at most count.
function ChatRoom.Latest(count)
    local items = ChatManager.instance:ChatItems()
    local latest = {}
    for i = math.max(0, #items - count), #items - 1 do latest[#latest + 1] = items[i] end
    return latest
end

-- Typed text shows as typed: an empty bold tag after each "<" keeps it from starting markup.
function ChatRoom.Plain(text) return (string.gsub(text, "<", "<<b></b>")) end

return ChatRoom
