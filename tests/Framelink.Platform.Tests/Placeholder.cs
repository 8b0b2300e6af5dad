/// <summary>
/// Passes whenever the test project compiles and its tests can run.
/// </summary>
public class Placeholder { [Fact] public void Builds() { } }
