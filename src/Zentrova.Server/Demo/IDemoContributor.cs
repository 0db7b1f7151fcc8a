namespace Zentrova.Server.Demo;

/// <summary>
/// One family of demo content. Contributors are found by reflection (any public or internal class with a
/// parameterless constructor) and run in <see cref="Order"/>; to add demo assets, add a file with a new
/// contributor. The catalogue's channels are defined at order 0, so later contributors find them in
/// <see cref="DemoContext.Channels"/> and may fill in their members; the channels are stored after all ran.
/// </summary>
public interface IDemoContributor
{
    /// <summary>Short name used in progress messages and to derive the contributor's random seed.</summary>
    string Name { get; }

    int Order { get; }

    void Contribute(DemoContext ctx);
}
