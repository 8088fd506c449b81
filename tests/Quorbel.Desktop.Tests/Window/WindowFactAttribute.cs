namespace Quorbel.Desktop.Tests.Window;

/// <summary>A test that needs a virtual display: skipped, saying why, only on a machine without Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.XvfbPath() is null)
            Skip = "Xvfb is not installed (bash scripts/setup.sh installs it); the window cannot be opened here.";
    }
}
