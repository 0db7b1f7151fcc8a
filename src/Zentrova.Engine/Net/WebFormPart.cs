namespace Zentrova.Engine.Net;

/// <summary>One field of a form: text, or a file with its name and content type.</summary>
public sealed record WebFormPart(string Name, string? Text, byte[]? Data, string? FileName, string? ContentType)
{
    public bool IsFile => Data is not null;
}
