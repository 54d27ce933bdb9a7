using MurmurManor.Engine.Core;

namespace MurmurManor.Sdk.Analytics;

/// <summary>
/// Drives the uploader from the frame loop: a flush every few seconds, one when the app goes to the
/// background, and a last one at quit.
/// </summary>
public sealed class EventPump : Behaviour
{
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    public EventUploader? Uploader { get; set; }

    protected override void LateFrame() => Uploader?.Tick();

    protected override void Paused(bool paused)
    {
        if (paused) Uploader?.Flush();
    }

    protected override void Quitting() => Uploader?.FlushAndWait(QuitWait);
}
