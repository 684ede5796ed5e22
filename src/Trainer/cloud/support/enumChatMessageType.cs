namespace Trainer.Cloud.Support;

/// <summary>Which side of the chat screen a message shows on: support's replies left, the user's own right.</summary>
public enum enumChatMessageType
{
    MessageLeft = 0,
    MessageRight = 1,
}
