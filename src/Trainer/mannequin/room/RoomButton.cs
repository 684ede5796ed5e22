using Engine;

namespace Trainer.Mannequin.Room;

/// <summary>A 3-D button in the room, pressed by pulling the trigger while the pointer is on it.</summary>
public sealed class RoomButton : MonoBehaviour
{
    public event Action? pressed;

    public void Press() => pressed?.Invoke();
}
