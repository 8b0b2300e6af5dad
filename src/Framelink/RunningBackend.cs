namespace Framelink;

/// <summary>The backend the app talks to: its addresses, and what stops it when it runs inside this process (null for one elsewhere).</summary>
public sealed record RunningBackend(BackendAddresses Addresses, IAsyncDisposable? Owner);
