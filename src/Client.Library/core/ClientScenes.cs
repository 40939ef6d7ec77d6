using Engine;

namespace Client.Library;

/// <summary>The player's two scenes: a first scene with a <see cref="StartView"/>, and "Game" with the launcher.</summary>
public static class ClientScenes
{
    public const string First = "Start";
    public const string Game = "Game";

    public static void Register()
    {
        Scenes.Register(First, () =>
        {
            AddCamera();
            new SceneObject("StartView").AddComponent<StartView>();
        });
        Scenes.Register(Game, () =>
        {
            AddCamera();
            new SceneObject("Launcher").AddComponent<Launcher>();
        });
    }

    private static void AddCamera()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }
}
