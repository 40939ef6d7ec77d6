using Engine;

/// <summary>The first scene's component: it only loads the scene "Game".</summary>
public sealed class StartView : Behaviour
{
    protected override void Awake() => Scenes.Load("Game");
}
