namespace Framelink.Platform.Tests.Ar;

/// <summary>
/// The AR tests render and track on every core they can get; run on their own, after the other
/// tests, they neither starve timing-sensitive tests elsewhere nor get their timings disturbed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArCollection
{
    public const string Name = "AR tracker";
}
