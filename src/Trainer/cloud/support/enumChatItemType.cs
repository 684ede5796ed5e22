namespace Trainer.Cloud.Support;

/// <summary>What a chat item is (stored as its number): a reply from support is on the left, the user's message on the right.</summary>
public enum enumChatItemType
{
    NONE = 0,
    DateTimeTag = 1,
    LeftChatMessage = 2,
    RightChatMessage = 3,
    SystemMessage = 4,
    StartMessage = 5,
}
