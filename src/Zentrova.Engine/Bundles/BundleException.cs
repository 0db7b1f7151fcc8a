namespace Zentrova.Engine.Bundles;

/// <summary>A scene bundle that cannot be trusted or read: bad hash, bad zip, bad scene.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string message) : base(message) { }
    public BundleException(string message, Exception inner) : base(message, inner) { }
}
