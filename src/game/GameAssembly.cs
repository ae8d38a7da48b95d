/// <summary>Marks the game's assembly, so hosts can hand it to the engine for its components.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Instance => typeof(GameAssembly).Assembly;
}
