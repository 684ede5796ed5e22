using Engine.Raylib;

namespace Desktop.Tests;

/// <summary>A test that needs a virtual X screen: skipped, saying why, only where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!VirtualScreen.IsInstalled())
            Skip = "Xvfb is not installed (Debian package xvfb; scripts/setup.sh installs it): window tests need a virtual X screen.";
    }
}
