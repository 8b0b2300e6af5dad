using Framelink.Tests.Backend;

namespace Framelink.Tests.Reliability;

/// <summary>
/// The scripted backend of a fault flow: its answer is swapped for each attempt, and the client's limit
/// stays lowered to <see cref="FaultAnswers.ClientLimit"/> while it lives.
/// </summary>
public sealed class FaultBackend : IAsyncDisposable
{
    readonly IDisposable clientLimit = FaultAnswers.LowerClientLimit();

    public FaultBackend() => Server = new ScriptedHttpServer(r => Answer(r));

    public ScriptedHttpServer Server { get; }

    public string BaseUrl => Server.BaseUrl;

    /// <summary>How every request is answered now; an empty success list until a test says otherwise.</summary>
    public Func<RecordedRequest, ScriptedAnswer> Answer { get; set; } = _ => ScriptedAnswer.Json("""{"resultStatus":"success","data":[]}""");

    public async ValueTask DisposeAsync()
    {
        clientLimit.Dispose();
        await Server.DisposeAsync();
    }
}
