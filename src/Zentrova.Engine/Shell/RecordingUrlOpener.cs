/*
 * Appends each address to a list and reports success, locking the list for both reads and writes.
 */
namespace Zentrova.Engine.Shell;

/// <summary>Headless opener: remembers the addresses instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened
    {
        get
        {
            // A copy, so callers can enumerate it while addresses are being added.
            lock (_opened) return _opened.ToList();
        }
    }

    public bool TryOpen(string url, out string? error)
    {
        lock (_opened) _opened.Add(url);
        error = null;
        return true;
    }
}
