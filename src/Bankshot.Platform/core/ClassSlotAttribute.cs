namespace Bankshot.Platform;

/// <summary>
/// Marks a static field that a behaviour sets to itself when it is created ("the latest one wins").
/// Every new <see cref="Engine"/> clears all of them, so one engine's scene never leaks into the next. The build
/// writes the clearing (see <see cref="ComponentTypes"/>): a marked field must be writable and reachable from
/// its assembly (public or internal, in a class that is not private), or the build stops with BANKSHOT001.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClassSlotAttribute : Attribute
{
}
