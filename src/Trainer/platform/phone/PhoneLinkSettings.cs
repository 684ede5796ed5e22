namespace Trainer.Platform.Phone;

/// <summary>Where the phone page listens: the address to bind (loopback unless the user opens it to the network) and the port (0: any free one).</summary>
public sealed class PhoneLinkSettings
{
    public const string LoopbackAddress = "127.0.0.1";

    public string bindAddress = LoopbackAddress;
    public int port;
}
