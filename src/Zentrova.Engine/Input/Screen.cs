namespace Zentrova.Engine.Input;

/// <summary>
/// The drawable area in pixels. The window backend keeps it up to date; UI canvases scale to it and
/// pointer positions are measured in it (origin bottom-left).
/// </summary>
public sealed class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public float Dpi { get; set; } = 160f;

    /// <summary>Requested orientation; a window backend may swap its size when it changes.</summary>
    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value) return;
            _orientation = value;
            OrientationChanged?.Invoke(value);
        }
    }

    /// <summary>Keeps the display awake (no effect headless).</summary>
    public bool NeverSleep { get; set; }

    public event Action<int, int>? Resized;
    public event Action<ScreenOrientation>? OrientationChanged;

    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    /// <summary>Sets the drawable size; an empty size (a minimised window) keeps the last one.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
