namespace Zentrova.Desktop.Video;

/// <summary>How many decoder threads of one backend are running.</summary>
internal sealed class DecoderCount
{
    private int _value;

    public int Value => Volatile.Read(ref _value);

    public void Add(int delta) => Interlocked.Add(ref _value, delta);
}
