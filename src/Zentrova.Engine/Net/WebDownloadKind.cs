namespace Zentrova.Engine.Net;

/// <summary>What a request keeps of the answer body.</summary>
public enum WebDownloadKind
{
    /// <summary>The bytes, also readable as text.</summary>
    Buffer,
    /// <summary>The bytes decoded as a PNG or JPEG picture.</summary>
    Texture,
    /// <summary>Streamed to a temp file and moved into place only when complete.</summary>
    File,
}
