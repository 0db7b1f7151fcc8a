namespace Zentrova.Server;

/// <summary>Where a started server listens. Base URLs have no trailing slash.</summary>
public sealed record ContentServerEndpoints(string Host, int ChannelPort, int QuizPort, int FilesPort, string LotteryAccessKey)
{
    public string ChannelBaseUrl => Url(ChannelPort);

    public string QuizBaseUrl => Url(QuizPort);

    public string FilesBaseUrl => Url(FilesPort);

    /// <summary>Folder of the zipped models on the model host, with its trailing slash.</summary>
    public string ModelsBaseUrl => FilesBaseUrl + "/modelos/";

    /// <summary>The access key is a secret: keep it out of logs and text dumps.</summary>
    public override string ToString() => $"channel {ChannelBaseUrl}, quiz {QuizBaseUrl}, files {FilesBaseUrl}";

    private string Url(int port)
    {
        var host = Host is "0.0.0.0" or "*" or "" ? "127.0.0.1" : Host.Contains(':') ? $"[{Host}]" : Host;
        return port == 80 ? $"http://{host}" : $"http://{host}:{port}";
    }
}
