namespace Engine.UI;

/// <summary>The text clipboard input fields copy to and paste from; a window backend puts the system's behind it.</summary>
public interface IClipboard
{
    string text { get; set; }
}
