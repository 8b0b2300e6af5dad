namespace Framelink.Tests.Ar;

/// <summary>The scan keeps process-wide state (the current content, the current image target): its scene tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArSceneCollection
{
    public const string Name = "AR scene";
}
