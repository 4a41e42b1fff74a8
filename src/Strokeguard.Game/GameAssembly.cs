using System.Reflection;

namespace Strokeguard.Game;

/// <summary>Handle on the game's assembly, for hosts that register its components.</summary>
public static class GameAssembly
{
    public static Assembly Assembly => typeof(GameAssembly).Assembly;
}
