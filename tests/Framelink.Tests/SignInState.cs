namespace Framelink.Tests;

/// <summary>Tests that read or write the process-wide access token run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SignInState
{
    public const string Name = "Sign-in state";
}
