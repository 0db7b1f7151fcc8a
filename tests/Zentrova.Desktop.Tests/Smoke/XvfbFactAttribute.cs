namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>A test that needs a virtual X server; skipped, saying so, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopRun.XvfbRun is null)
            Skip = "xvfb-run is not installed (Debian package xvfb); the window smoke test needs it.";
    }
}
