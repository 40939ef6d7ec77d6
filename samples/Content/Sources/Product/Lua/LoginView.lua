-- The login screen. Not a module's view: the launcher shows it before the game's modules exist, as a
-- panel on a canvas root of its own, like the notice. Show(onLoggedIn) opens it with the remembered
-- account (or a new name) in the field; once the server takes the login, PlayerData holds the player,
-- the account is remembered, the panel goes and onLoggedIn runs.
local PlayerData = require("PlayerData")
local pb = require("pb")
local LoginView = {}

local function Text(key) return LocalizationHelper.instance:getStr(key) end

-- A warning box; its button gives the field back its focus.
local function Warn(key, field)
    MessageManager.instance:showWarning(Text("local_login_title"), Text(key), Text("local_login_ok"), function()
        field:ActivateInputField()
    end)
end

function LoginView.Show(onLoggedIn)
    local cache = ObjectCache.instance
    cache:CacheAssets(false, "Login", nil, function()
        local root = RootManager.instance:CreateCanvasRoot("LoginRoot", "UILayer")
        root.sortingOrder = 5
        StageHelper.AddCanvas(root.gameObject)
        local view = cache:CreateObject("LoginView", true, root.transform)
        StageHelper.SetAdaption(view)
        local field = StageHelper.GetOrAddComponent(StageHelper.FindContain(view, "account"), "InputField")
        local done = false

        local function LogIn()
            local account = field.text
            if done then return end
            if not string.match(account, "^[A-Za-z0-9_%-]+$") or #account > 20 then
                print("LoginView: bad name " .. account)
                Warn("local_login_bad_name", field)
                return
            end
            local req = pb.encode("login.LoginReq", { account = account, zone = 1 })
            HttpBehaviour.instance:HttpRequest("login", LuaHttpParam.CreateHttpParam(req), function(param)
                local resp = pb.decode("login.LoginResp", param.bytes)
                -- A second Enter may have sent the login twice: the first reply wins.
                if done then return end
                if resp.result ~= 0 then
                    print("LoginView: refused " .. account .. ", result " .. resp.result)
                    Warn("local_login_refused", field)
                    return
                end
                done = true
                PlayerData.account, PlayerData.nickname = account, resp.nickname or account
                PlayerData.SetMoney(resp.coins or 0, resp.gems or 0)
                PrefHelper.instance:saveString("account", account)
                print("LoginView: logged in " .. account .. ", coins " .. PlayerData.coins)
                EngineObject.Destroy(root.gameObject)
                onLoggedIn()
            end)
        end

        -- Enter in the field ends its editing; so does a click elsewhere, which is no login.
        field.onEndEdit:AddListener(function()
            if Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then LogIn() end
        end)
        ButtonOstrel.Get(StageHelper.FindContain(view, "startButton")).onClick = function() LogIn() end

        local account = PrefHelper.instance:checkString("account")
        if account == "" then account = "player" .. math.random(1000, 999999) end
        field.text = account
        field:ActivateInputField()
        print("LoginView: ready " .. account)
    end, { "LoginView" })
end

return LoginView
