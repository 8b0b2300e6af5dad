namespace Framelink.Tests.Support;

/// <summary>Tests that change process-wide state (environment variables, Console.Out) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
