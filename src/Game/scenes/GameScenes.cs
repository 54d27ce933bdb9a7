/// <summary>The game's three scenes, authored in code: the first scene, "Loading" and "Gameplay".</summary>
public static class GameScenes
{
    public const string First = "Init";
    public const string Loading = "Loading";
    public const string Gameplay = "Gameplay";

    public static void Register(World world)
    {
        world.Scenes.Register(First, _ => { });
        world.Scenes.Register(Loading, _ => { });
        world.Scenes.Register(Gameplay, _ => { });
    }
}
