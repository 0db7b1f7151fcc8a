/*
 * Tracks a location request from Stopped through Initializing to Running or Failed.
 */
namespace Zentrova.Engine.Input;

public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
