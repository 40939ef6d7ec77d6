using Client.App;
using Client.Library.Platform;
using Engine;

// The desktop player: opens the portrait window (or runs headless), loads the first scene and
// steps the frame loop until the window closes or the game quits.
PlayerOptions options;
try
{
    options = PlayerOptions.Parse(AppPaths.ApplyCommandLine(args));
    if (options.HostSettings != null) HostPlatform.Current = DesktopHost.FromFile(options.HostSettings);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(PlayerOptions.Usage);
    return 0;
}
return Player.Run(options);
