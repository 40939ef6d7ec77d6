-- Which protocol-descriptor file (path without ".pb") holds a message class; each file's
-- package is named after the file, so "login.LoginReq" is the full message name.
local files = {
    LoginReq = "login",
    LoginResp = "login",
    BuyReq = "shop",
    BuyResp = "shop",
}

function checkProtoFile(className)
    return files[className]
end
