using System.Numerics;
using Bankshot.Platform;
using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>A piece of scenery placed round the arena (big) or on one of its decoration spots (small).</summary>
public delegate void BigPiece(Engine engine, Node group, Vector3 at, float yaw, float scale, bool low, float gap, System.Random rng);
public delegate void SmallPiece(Engine engine, Node group, Vector3 at, float yaw, System.Random rng);
/// <summary>An ornament of the menu's backdrop for a theme.</summary>
public delegate void MenuPiece(Engine engine, Node set, Vector3 at, float scale, Material accent, Material trunk);

/// <summary>The colours of one theme.</summary>
public sealed record ThemeLook(Color Ground, Color Wall, Color Border, Color Apron, Color Trail, string GroundPattern, string WallPattern);

/// <summary>The light over a theme's arena.</summary>
public readonly record struct SunLook(Color Color, float Intensity, Color Ambient);

/// <summary>A theme's picture in the menu's backdrop: its evening sky, ground, walls and ornaments.</summary>
public sealed record MenuLook(Color Sky, Color Ground, Color Wall, Color Accent, string AccentPattern, uint Seed, MenuPiece Piece);

/// <summary>Everything that changes with an arena theme, in one entry.</summary>
public sealed record ThemeEntry(
    types Type,
    string Name,
    ThemeLook Look,
    float WallEmission,
    string BorderPattern,
    SunLook Sun,
    Func<AudioClip> ShellClip,
    BigPiece BigPiece,
    SmallPiece SmallPiece,
    MenuLook Menu)
{
    /// <summary>The menu backdrop's picture name ("ice").</summary>
    public string Picture => Name.ToLowerInvariant();
}
