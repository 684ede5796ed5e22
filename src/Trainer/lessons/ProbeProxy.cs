namespace Trainer.Lessons;

/// <summary>
/// The channel of the host's lesson messages: each Rpc… records the change in the lesson's state and sends it to
/// every student through the trainer's <see cref="LessonLink"/>. Without a link (no cloud, not signed in as an
/// instructor) the messages go nowhere and the host's own screen still follows its controls.
/// </summary>
public sealed class ProbeProxy
{
    public LessonLink? link;

    public ProbeProxy(LessonLink? link) => this.link = link;

    public void RpcSetCtData(int index) => Change(s => s with { ctDataIndex = index }, "SetCtData", index);

    public void RpcSetTissueActive(string tissueName, bool active) =>
        Change(s => s.WithTissue(tissueName, active), "SetTissueActive", tissueName, active);

    public void RpcDisableSlicing() => Change(s => s with { slicingEnabled = false }, "DisableSlicing");

    public void RpcEnableSlicing(bool positiveDirection) =>
        Change(s => s with { slicingEnabled = true, slicingPositive = positiveDirection }, "EnableSlicing", positiveDirection);

    void Change(Func<LessonState, LessonState> change, string method, params object?[] arguments)
    {
        if (link == null || !link.isHost) return;
        link.state = change(link.state);
        link.Send(method, arguments);
    }
}
