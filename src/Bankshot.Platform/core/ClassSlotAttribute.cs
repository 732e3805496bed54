namespace Bankshot.Platform;

/// <summary>
/// Marks a static partial property that a behaviour sets to itself when it is created ("the latest one wins").
/// The build writes its body (see <see cref="ComponentTypes"/>): the value lives in the engine at work on the
/// thread, so each engine has its own and a new scene starts with all of them empty. A marked property must be
/// a static partial one with get and set, public or internal, in a partial class that is not nested or generic,
/// or the build stops with BANKSHOT001.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ClassSlotAttribute : Attribute
{
}
