using Engine;

namespace Trainer.App;

/// <summary>
/// The trainer's one visual theme: colours, type sizes, spacing and control sizes, in canvas units of the
/// 1280 × 720 reference layout (the canvas scales them to the window). Every screen builder takes its
/// looks from here.
/// </summary>
public static class Theme
{
    // Colours
    public static readonly Color Background = Hex(0x0B1626);
    public static readonly Color BackgroundDeep = Hex(0x070E19);
    public static readonly Color Surface = Hex(0x13233A);
    public static readonly Color SurfaceRaised = Hex(0x1B3050);
    public static readonly Color SurfaceOverlay = new(0.03f, 0.06f, 0.10f, 0.86f);
    public static readonly Color Divider = Hex(0x26405F);
    public static readonly Color Accent = Hex(0x16B3A5);
    public static readonly Color AccentPressed = Hex(0x0F8C81);
    public static readonly Color AccentSoft = new(0.086f, 0.70f, 0.65f, 0.18f);
    public static readonly Color Secondary = Hex(0x2F80ED);
    public static readonly Color TextPrimary = Hex(0xF2F6FA);
    public static readonly Color TextSecondary = Hex(0x9FB3C8);
    public static readonly Color TextMuted = Hex(0x6C819A);
    public static readonly Color Success = Hex(0x34D399);
    public static readonly Color Warning = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color Danger = Hex(0xF87171);
    public static readonly Color Beta = Hex(0xF5A524);
    public static readonly Color SonogramBackground = Color.black;

    // Type sizes
    public const int DisplaySize = 44;
    public const int TitleSize = 32;
    public const int HeadingSize = 24;
    public const int BodySize = 19;
    public const int CaptionSize = 16;
    public const int SmallSize = 14;

    // Spacing
    public const float SpaceXs = 4;
    public const float SpaceS = 8;
    public const float SpaceM = 16;
    public const float SpaceL = 24;
    public const float SpaceXl = 40;

    // Controls
    public const float ButtonHeight = 52;
    public const float ButtonMinWidth = 200;
    public const float IconButtonSize = 52;
    public const float CornerRadius = 12;
    public const float HeaderHeight = 76;

    /// <summary>The layout's reference size; the canvas scales it to fit the window.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    public const string FontName = "NotoSans";

    static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
