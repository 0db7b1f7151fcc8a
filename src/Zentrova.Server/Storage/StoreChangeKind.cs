/*
 * Tells how much a StoreChange covers, which decides the text of its notice.
 */
namespace Zentrova.Server.Storage;

public enum StoreChangeKind
{
    /// <summary>
    /// Being zero, this is the kind of a default StoreChange.
    /// </summary>
    Everything,
    Channel,
    Markers,
}
