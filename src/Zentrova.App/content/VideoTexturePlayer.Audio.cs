using Zentrova.App.Core;

namespace Zentrova.App.Content;

// The player used for sound: an audio channel's two language tracks.
public partial class VideoTexturePlayer
{
    /// <summary>The audio record last set; its links are the language tracks.</summary>
    public JsonAudioInfo? audioInfo;

    /// <summary>Plays the first language's track of <paramref name="linkVideo"/>.</summary>
    public void SetAudioLink(JsonAudioInfo linkVideo)
    {
        audioInfo = linkVideo;
        if (videoPlayer is not null) videoPlayer.Url = linkVideo.link1;
        initialState = true;
        Play();
    }

    /// <summary>0: the first language (link1), 1: the second (link2); any other value only plays.</summary>
    public void ChangeIdiom(int pos)
    {
        if (audioInfo is not null && pos is 0 or 1)
        {
            Stop();
            if (videoPlayer is not null) videoPlayer.Url = pos == 0 ? audioInfo.link1 : audioInfo.link2;
        }
        Play();
    }

    /// <summary>The language track playing: 0, 1, or -1 when none of the two.</summary>
    public int IdiomaActual =>
        audioInfo is null || videoPlayer is null ? -1
        : videoPlayer.Url == audioInfo.link1 ? 0
        : videoPlayer.Url == audioInfo.link2 ? 1 : -1;
}
