/*
 * Decides whether Image draws whole or applies its fill settings.
 */
namespace Zentrova.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}
