using System.Reflection;

namespace Bankshot.Desktop;

/// <summary>The version written into replays: the assembly's informational version (with its commit).</summary>
public static class GameVersion
{
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "dev";
}
