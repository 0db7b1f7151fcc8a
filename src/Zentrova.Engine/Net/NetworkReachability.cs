/*
 * Mirrors the offline switch of NetworkService; no connection is probed.
 */
namespace Zentrova.Engine.Net;

public enum NetworkReachability
{
    NotReachable,
    Reachable,
}
