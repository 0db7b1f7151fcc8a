/*
 * Checks that the registry keys a service by the type argument it was registered with, not by the
 * class of the instance, and that a later registration replaces the earlier one.
 */
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Runtime;

public class ServiceRegistryTests
{
    private interface IGreeter { string Hello(); }
    private sealed class Spanish : IGreeter { public string Hello() => "hola"; }
    private sealed class Other : IGreeter { public string Hello() => "hi"; }

    [Fact]
    public void Services_are_found_by_the_type_they_were_registered_as_and_a_missing_one_is_named()
    {
        var services = new ServiceRegistry();
        Assert.False(services.TryGet<IGreeter>(out _));
        var e = Assert.Throws<InvalidOperationException>(() => services.Get<IGreeter>());
        Assert.Contains("IGreeter", e.Message);

        services.Register<IGreeter>(new Spanish());
        Assert.Equal("hola", services.Get<IGreeter>().Hello());
        // The instance is a Spanish, but it was registered only as IGreeter, so a lookup by its
        // class finds nothing.
        Assert.Null(services.Find<Spanish>());

        services.Register<IGreeter>(new Other());
        Assert.Equal("hi", services.Get<IGreeter>().Hello());
        Assert.True(services.Remove<IGreeter>());
        // Arguments are evaluated left to right: with the entry removed, GetOrAdd creates and
        // stores a new one, which Get must then return.
        Assert.Same(services.GetOrAdd<IGreeter>(() => new Spanish()), services.Get<IGreeter>());
    }
}
