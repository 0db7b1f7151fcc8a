/*
 * Signals that a model cannot be loaded; ZipModelLoader passes its message to OnError.
 */
namespace Zentrova.Engine.Models;

public sealed class ModelLoadException : Exception
{
    public ModelLoadException(string message) : base(message) { }
    public ModelLoadException(string message, Exception inner) : base(message, inner) { }
}
