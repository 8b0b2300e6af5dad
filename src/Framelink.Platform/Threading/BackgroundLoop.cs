namespace Framelink.Platform.Threading;

/// <summary>A loop started by <see cref="BackgroundWork.StartLoop"/>: its name, and a way to wait until its body has returned.</summary>
public sealed class BackgroundLoop(string name, Task done)
{
    public string Name { get; } = name;

    /// <summary>True until the body has returned.</summary>
    public bool IsRunning => !done.IsCompleted;

    /// <summary>Waits until the body has returned; true when it did within <paramref name="limit"/>.</summary>
    public bool Join(TimeSpan limit) => done.Wait(limit);

    /// <summary>Waits until the body has returned.</summary>
    public void Join() => done.Wait();
}
