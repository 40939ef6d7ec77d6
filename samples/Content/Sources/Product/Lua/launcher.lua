-- First script of the game: the launcher runs it in its own environment and calls DoInit.
function DoInit()
    print("launcher.lua: DoInit")
end
