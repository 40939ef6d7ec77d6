-- Loaded by the time service at start-up; doInit runs once the environment is made.
function doInit()
    print("TimeManager.lua: doInit")
end
