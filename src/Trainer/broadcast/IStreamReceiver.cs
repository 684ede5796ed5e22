namespace Trainer.Broadcast;

/// <summary>The receiving side of a view stream: it connects to one of the announced devices by its place in the list.</summary>
public interface IStreamReceiver
{
    /// <summary>Takes the address of announced device <paramref name="index"/>, sends it the handshake and starts receiving.</summary>
    void SelectServer(int index);
}
