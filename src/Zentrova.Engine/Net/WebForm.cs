/*
 * Collects text and file parts in order and turns them into a request body in one of two
 * encodings. The add methods check their arguments before storing a part and return the same form,
 * so calls chain. WebRequest keeps the form and encodes it on a worker once the request runs, so
 * parts added before then are still sent, while adding one during encoding would break the
 * enumeration. For multipart, the boundary given to the encoder must also be the one in the
 * Content-Type header.
 */
using System.Security.Cryptography;
using System.Text;

namespace Zentrova.Engine.Net;

/// <summary>
/// Form fields in the order they were added. Sent form-encoded by <see cref="NetworkService.PostForm"/>
/// (text fields only) or as multipart by <see cref="NetworkService.PostMultipart"/>.
/// </summary>
public sealed class WebForm
{
    private readonly List<WebFormPart> _parts = new();

    public IReadOnlyList<WebFormPart> Parts => _parts;

    public WebForm AddField(string name, string value)
    {
        // Only the name is checked for line breaks: it goes into a part header, while the value
        // travels in the body.
        CheckHeaderSafe(name, nameof(name));
        ArgumentNullException.ThrowIfNull(value);
        _parts.Add(new WebFormPart(name, value, null, null, null));
        return this;
    }

    public WebForm AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; the server sees <paramref name="fileName"/> whatever the data's origin.</summary>
    public WebForm AddBinaryData(string name, byte[] data, string fileName = "file.dat", string contentType = "application/octet-stream")
    {
        CheckHeaderSafe(name, nameof(name));
        CheckHeaderSafe(fileName, nameof(fileName));
        CheckHeaderSafe(contentType, nameof(contentType));
        ArgumentNullException.ThrowIfNull(data);
        // The array is kept by reference, so changes made before encoding reach the server. An
        // empty array still counts as a file, since IsFile tests only for null.
        _parts.Add(new WebFormPart(name, null, data, fileName, contentType));
        return this;
    }

    /// <summary>application/x-www-form-urlencoded body: UTF-8, space as '+', other reserved bytes as %XX.</summary>
    public byte[] EncodeUrlEncoded()
    {
        // PostForm checks this too, but a file may be added between that call and the encoding.
        var file = _parts.FirstOrDefault(p => p.IsFile);
        if (file is not null)
            throw new InvalidOperationException($"Field \"{file.Name}\" is a file; files need a multipart post.");
        var sb = new StringBuilder();
        foreach (var part in _parts)
        {
            // Even an empty name and value append "=", so a non-zero length means a pair came
            // before.
            if (sb.Length > 0) sb.Append('&');
            AppendEncoded(sb, part.Name);
            sb.Append('=');
            AppendEncoded(sb, part.Text!);
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>multipart/form-data body with the given boundary, parts in order.</summary>
    public byte[] EncodeMultipart(string boundary)
    {
        var body = new MemoryStream();
        void Write(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        foreach (var part in _parts)
        {
            Write($"--{boundary}\r\nContent-Disposition: form-data; name=\"{QuoteEscape(part.Name)}\"");
            if (part.IsFile)
                Write($"; filename=\"{QuoteEscape(part.FileName!)}\"\r\nContent-Type: {part.ContentType}\r\n\r\n");
            else
                Write("\r\n\r\n");
            body.Write(part.IsFile ? part.Data! : Encoding.UTF8.GetBytes(part.Text!));
            // This line break belongs to the next delimiter, not to the part's data.
            Write("\r\n");
        }
        Write($"--{boundary}--\r\n");
        return body.ToArray();
    }

    /// <summary>A boundary that cannot plausibly occur in the data.</summary>
    public static string NewBoundary()
    {
        const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
        return "----ZentrovaBoundary" + RandomNumberGenerator.GetString(Alphabet, 24);
    }

    private static void AppendEncoded(StringBuilder sb, string value)
    {
        // Escaping goes byte by byte over the UTF-8 form: "a b&é" becomes "a+b%26%C3%A9".
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_')
                sb.Append((char)b);
            else if (b == (byte)' ')
                sb.Append('+');
            else
                sb.Append('%').Append(b.ToString("X2"));
        }
    }

    // Names and file names travel inside a quoted header value.
    private static string QuoteEscape(string value) => value.Replace("\"", "%22");

    /// <summary>
    /// A line break would end the part's header line early and let the rest of the value pass as
    /// further headers or content.
    /// </summary>
    private static void CheckHeaderSafe(string value, string parameter)
    {
        ArgumentNullException.ThrowIfNull(value, parameter);
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("Form names, file names and content types cannot contain line breaks.", parameter);
    }
}
