namespace Zentrova.Server;

/// <summary>Settings of the content server. Defaults here; the command line and configuration override them.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder of the database, the recognition index, the file tree and the uploads.</summary>
    public string DataFolder { get; set; } = "zentrova-server";

    /// <summary>Address to listen on; 127.0.0.1 keeps the server on this machine.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Channel API port; 0 picks a free port.</summary>
    public int ChannelPort { get; set; } = 3101;

    /// <summary>Quiz API port; 0 picks a free port.</summary>
    public int QuizPort { get; set; } = 3102;

    /// <summary>Port of the file tree, the recognition script, the model host and the score and lottery services; 0 picks a free port.</summary>
    public int FilesPort { get; set; } = 80;

    /// <summary>When a requested port is taken, listen on a free one instead of failing (the embedded default).</summary>
    public bool FallBackToFreePorts { get; set; }

    /// <summary>Seed the demo catalogue when the store holds no channel.</summary>
    public bool Demo { get; set; }

    /// <summary>Server-side folder that story addresses are sent under; the app swaps it for the server's address.</summary>
    public string DocumentRoot { get; set; } = "/var/www/html";

    /// <summary>
    /// Base address of the file port as the app must see it. Empty: the address the request came to, when its
    /// host is this machine's or one of <see cref="AllowedHosts"/>; otherwise the listening address.
    /// </summary>
    public string PublicFilesBaseUrl { get; set; } = "";

    /// <summary>Host names (";" or "," between them) that answers may name when <see cref="PublicFilesBaseUrl"/> is empty.</summary>
    public string AllowedHosts { get; set; } = "";

    /// <summary>
    /// PostgreSQL connection string (Npgsql form: Host=...;Port=...;Database=...;Username=...;Password=...).
    /// Empty: SQLite in the data folder. Several nodes on one PostgreSQL serve one catalogue.
    /// </summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>
    /// Folder of the file tree, the models and the uploads, which all nodes of one catalogue share (a network
    /// folder). Empty: the data folder.
    /// </summary>
    public string SharedFolder { get; set; } = "";

    /// <summary>Access key of the lottery-results service. Empty: a random key is made once and kept in the data folder.</summary>
    public string LotteryAccessKey { get; set; } = "";

    /// <summary>Largest request body accepted, except uploads and snapshots.</summary>
    public long MaxRequestBytes { get; set; } = 1L << 20;

    /// <summary>Largest video upload accepted.</summary>
    public long MaxUploadBytes { get; set; } = 64L << 20;

    /// <summary>Total of video uploads one channel may hold.</summary>
    public long MaxUploadBytesPerChannel { get; set; } = 1L << 30;

    /// <summary>Largest snapshot accepted by the recognition script.</summary>
    public long MaxSnapshotBytes { get; set; } = 8L << 20;

    /// <summary>Largest picture a snapshot may declare, in pixels; larger ones are refused before decoding.</summary>
    public long MaxSnapshotPixels { get; set; } = 12_000_000;

    /// <summary>Snapshots matched at once; 0 takes a quarter of the processors.</summary>
    public int RecognitionWorkers { get; set; }

    /// <summary>Snapshots that may wait for a worker; past that the service answers busy at once.</summary>
    public int RecognitionQueue { get; set; } = 4;

    /// <summary>Log every request (path, status, time) at information level.</summary>
    public bool LogRequests { get; set; } = true;

    public string DatabasePath => Path.Combine(DataFolder, "zentrova.db");

    /// <summary>Where the content, models and uploads live: <see cref="SharedFolder"/>, or the data folder.</summary>
    public string FilesFolder => SharedFolder.Length > 0 ? SharedFolder : DataFolder;

    /// <summary>Served under /zentrova/.</summary>
    public string ContentFolder => Path.Combine(FilesFolder, "content");

    /// <summary>Zipped models, served under /modelos/.</summary>
    public string ModelsFolder => Path.Combine(FilesFolder, "models");

    public string UploadsFolder => Path.Combine(FilesFolder, "uploads");

    public string RecognitionIndexPath => Path.Combine(DataFolder, "markers.idx");

    public ContentServerOptions Clone() => (ContentServerOptions)MemberwiseClone();
}
