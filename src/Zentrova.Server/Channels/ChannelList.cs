namespace Zentrova.Server.Channels;

/// <summary>The catalogue lists the app asks for.</summary>
public enum ChannelList
{
    All,
    Premium,
    MostViewed,
    Newest,
    Recommended,
    PhotoAr,
    Masks,
}
