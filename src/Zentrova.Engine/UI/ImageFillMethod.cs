/*
 * Selects whether a filled Image is trimmed along an axis or radially.
 */
namespace Zentrova.Engine.UI;

public enum ImageFillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
