using Zentrova.Engine.Storage;

namespace Zentrova.App.Community;

/// <summary>
/// The identifier this installation signs its registrations, comments and uploads with: a random id
/// made on first use and kept in the data folder, so it stays the same across starts and never
/// carries anything of the machine itself.
/// </summary>
public static class IdDispositivo
{
    public const string Archivo = "device-id";

    private static readonly object Cerrojo = new();

    public static string De(DataPaths paths)
    {
        var path = Path.Combine(paths.PersistentDataPath, Archivo);
        lock (Cerrojo)
        {
            try
            {
                if (File.Exists(path))
                {
                    var guardado = File.ReadAllText(path).Trim();
                    if (guardado.Length == 32 && guardado.All(char.IsAsciiHexDigit)) return guardado;
                }
            }
            catch (IOException)
            {
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(paths.PersistentDataPath);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
    }
}
