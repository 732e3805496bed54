namespace Bankshot.Platform;

/// <summary>
/// Left out of a <see cref="WorldSnapshot"/>: on a type, a service outside the world or content shared and never
/// changed in play (a snapshot keeps a reference to it and writes nothing of it); on a field, a cache that play
/// rebuilds before it reads it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event, Inherited = false)]
public sealed class NotInSnapshotAttribute : Attribute
{
}
