/*
 * Names the two kinds of video source; Url is the default value.
 */
namespace Zentrova.Engine.Video;

public enum VideoSource
{
    Url,
    Clip,
}
