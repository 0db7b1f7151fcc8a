namespace Zentrova.Bench;

/// <summary>One named benchmark; Program finds every implementation by reflection.</summary>
public interface IBench
{
    /// <summary>The word given on the command line, e.g. "engine".</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Runs and prints its figures to standard output. Returns the process exit code.</summary>
    int Run(string[] args);
}
