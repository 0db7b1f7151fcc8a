using Zentrova.App.Core;

namespace Zentrova.App.Scan;

/// <summary>
/// The deck of cards the virtual desk can show: the whole catalogue of the content server, then the
/// marker picture of each channel. Any server's channels can be scanned in the simulator this way.
/// </summary>
public static class MazoDeCartas
{
    /// <summary>
    /// Fetches the catalogue and every marker. Channels whose id is not a channel id or whose marker
    /// cannot be fetched are left out; <paramref name="aviso"/> hears about each of them.
    /// </summary>
    public static async Task<IReadOnlyList<CartaMarcador>> CargarAsync(ServidorContenidos servidor, HttpClient? http = null,
        Action<string>? aviso = null, CancellationToken cancel = default)
    {
        var propio = http is null;
        http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            var respuesta = await http.GetStringAsync(servidor.CanalTodos, cancel).ConfigureAwait(false);
            var lista = CanalesJson.Mapear(CanalesJson.Envolver(respuesta));
            var cartas = new List<CartaMarcador>();
            foreach (var c in lista.Canales)
            {
                var id = c.canal.Trim();
                if (!ConversionesCanal.IdValido(id))
                {
                    aviso?.Invoke("Canal con id no válido en el catálogo: \"" + id + "\"");
                    continue;
                }
                try
                {
                    var bytes = await http.GetByteArrayAsync(servidor.Marker(id), cancel).ConfigureAwait(false);
                    cartas.Add(new CartaMarcador(id, c.canalname, c.categoria, bytes));
                }
                catch (HttpRequestException e)
                {
                    aviso?.Invoke("Sin marcador para el canal " + id + ": " + e.Message);
                }
            }
            return cartas;
        }
        finally
        {
            if (propio) http.Dispose();
        }
    }
}
