/*
 * Separates pairing requests, which the server answers, from input posted to the inbox.
 */
namespace Trainer.Platform.Phone;

public enum PhoneMessageKind
{
    Pair,
    Orientation,
    Drag,
    Recentre,
}
