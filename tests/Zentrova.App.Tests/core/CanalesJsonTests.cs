/*
 * Covers the data layer without starting an app: wrapping and mapping the channel list, building a
 * record from it, checking ids and addresses, reading rows by position and composing server
 * addresses. The usual path is Envolver, which puts the server's bare array under a key, and then
 * Mapear into a CanalesList or JsonTree.Parse into a tree whose rows are read by index. Several
 * tests pin exact text or parsing rules, because the stored cache text and the readers depend on
 * them.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Zentrova.App.Core;

namespace Zentrova.App.Tests.Core;

public class CanalesJsonTests
{
    [Fact]
    public void Empty_array_maps_to_empty_list()
    {
        var list = CanalesJson.Mapear(CanalesJson.Envolver("[]"));
        Assert.Empty(list.Canales);
        // A new list holds an empty collection and not null, so callers can go through it before
        // any fetch.
        Assert.Empty(new CanalesList().Canales);
    }

    [Fact]
    public void Wrapping_is_brace_blank_key_colon()
    {
        // The text is compared exactly: one blank after the brace and none after the colon.
        Assert.Equal("{ \"Canales\":[1]}", CanalesJson.Envolver("[1]"));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_keys_stay_empty()
    {
        // "fila0" stands for the content rows, which have no member in the record and are skipped
        // here. Numbers fit both kinds of member: 15 fills the integer categoria, and 7 becomes
        // the text "7".
        var list = CanalesJson.Mapear(CanalesJson.Envolver(
            """[{"fila0":["v.mp4",1,2],"canal":"000123","categoria":15,"inventado":{"x":1},"visitas":7}]"""));
        var c = Assert.Single(list.Canales);
        Assert.Equal("000123", c.canal);
        Assert.Equal(15, c.categoria);
        Assert.Equal("7", c.visitas); // a number under a text key keeps its text
        Assert.Equal("", c.slogan);
        Assert.Equal(0, new Canales().categoria);
    }

    [Fact]
    public void Written_list_has_all_70_members_in_record_order_and_reads_back_the_same()
    {
        var c = new Canales();
        var fields = typeof(Canales).GetFields();
        var i = 0;
        foreach (var f in fields)
        {
            // Each text carries its field's index, so two swapped members would show in the
            // comparison below; the quotes and the ñ test the escaping.
            if (f.FieldType == typeof(string)) f.SetValue(c, "v" + i + " ñandú \"q\"");
            i++;
        }
        // The loop fills text fields alone, so the integer categoria is set by hand to a value
        // other than its default of 0.
        c.categoria = 13;
        var text = CanalesJson.Escribir(new CanalesList { Canales = { c } });

        using var doc = JsonDocument.Parse(text);
        var keys = doc.RootElement.GetProperty("Canales")[0].EnumerateObject().Select(p => p.Name).ToArray();
        // The order is sampled at places 0, 9, 23, 50 and 69; a member added, removed or moved
        // across one of them breaks this test.
        Assert.Equal(70, keys.Length);
        Assert.Equal("canal", keys[0]);
        Assert.Equal("categoria", keys[9]);
        Assert.Equal("free", keys[23]);
        Assert.Equal("videolink", keys[50]);
        Assert.Equal("dato_form_4", keys[69]);
        Assert.Contains("ñandú", text); // stored as UTF-8 text, not escaped

        var back = Assert.Single(CanalesJson.Mapear(text).Canales);
        foreach (var f in fields) Assert.Equal(f.GetValue(c), f.GetValue(back));
    }

    [Fact]
    public void Bad_json_throws()
    {
        // ThrowsAny is needed because the JSON reader throws a type derived from JsonException,
        // which Throws would not accept.
        Assert.ThrowsAny<JsonException>(() => CanalesJson.Mapear(CanalesJson.Envolver("[{\"canal\":")));
    }
}

public class JsonWebReadTests
{
    /// <summary>
    /// All the counters except stars are fixed to valid numbers, so a failed build can be put down
    /// to the stars value passed in.
    /// </summary>
    private static Canales Record(string stars = "4") => new()
    {
        canal = "123", canalname = "galería", visitas = "10", descargas = "2", stars = stars, free = "0",
        categoria = 15, slogan = "s", webpage = "ab", facebook = "abc", direccion = "Calle 1",
        descripcion_canal = "d", longdescripcion = "ld",
    };

    [Theory]
    [InlineData("4", 4)]
    [InlineData(" 4 ", 4)]
    [InlineData("-3", -3)]
    [InlineData("+2", 2)]
    public void Counters_parse_with_sign_and_blanks(string stars, int expected)
    {
        Assert.Equal(expected, JsonWebRead.Online(Record(stars)).Estrellas);
    }

    /// <summary>
    /// Throws accepts the exact type only, so 99999999999, which is too large for an int, must also
    /// end in a FormatException and not in an OverflowException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("4.0")]
    [InlineData("4a")]
    [InlineData("99999999999")]
    public void A_counter_that_is_not_an_integer_fails_the_build(string stars)
    {
        Assert.Throws<FormatException>(() => JsonWebRead.Online(Record(stars)));
    }

    [Fact]
    public void Online_build_takes_values_as_they_are_and_leaves_the_address_empty()
    {
        var r = JsonWebRead.Online(Record());
        Assert.Equal("15", r.Categoria);
        // The record does hold "Calle 1"; the online build leaves it out on purpose, while the
        // cached build below keeps it.
        Assert.Equal("", r.Dir);
        Assert.Equal("d", r.Descripcion);
        Assert.Equal("ld", r.longDercipcion);
        Assert.False(r.MultiTracking);
        // The same order as the links and flags that IdentificarRedes returns, so one index serves
        // names, links and flags alike.
        Assert.Equal(["WebPage", "Facebook", "Twitter", "Google", "Youtube", "Pinterest", "WhatsApp", "Instagram"], r.RedesNombres);
    }

    [Fact]
    public void Cached_build_strips_quotes_and_blanks_and_keeps_the_address()
    {
        var c = Record();
        // The blanks are outside the quotes here, so both have to go to leave the bare name.
        c.canalname = " \"galería\" ";
        c.visitas = "\"10\"";
        var r = JsonWebRead.Cached(c);
        Assert.Equal("galería", r.CanalName);
        Assert.Equal(10, r.Visitas);
        Assert.Equal("Calle 1", r.Dir);
        // The reverse of the online build: the source record has the description "d", but the
        // cached build leaves it empty.
        Assert.Equal("", r.Descripcion);
        Assert.Equal(0, r.Free);
    }

    /// <summary>
    /// Null counts as no link and must not throw; the limit lies between two and three characters.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    public void Link_counts_when_longer_than_two(string? link, bool present)
    {
        Assert.Equal(present, ConversionesCanal.EnlacePresente(link));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/zentrova/Videos/a.mp4", true)]
    [InlineData("https://cdn.example/v.mp4", true)]
    [InlineData("file:///home/usuario/.ssh/id_rsa", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("videos/a.mp4", false)]
    [InlineData("ftp://cdn.example/v.mp4", false)]
    [InlineData("http:///sin-host", false)]
    public void Addresses_from_channel_data_are_http_or_https_only(string url, bool allowed)
    {
        Assert.Equal(allowed, ConversionesCanal.DireccionWeb(url));
    }

    /// <summary>
    /// In Spanish format the point separates thousands, so "0.5" read with the machine's culture
    /// would become 5. The row is read by position: 1 and 2 are the x and y place, 4 the x
    /// rotation, 7 the x scale, and 13 to 15 the croma values.
    /// </summary>
    [Fact]
    public void Numbers_of_a_video_row_read_with_a_point_on_a_machine_set_to_spanish()
    {
        var fila = Zentrova.Engine.Json.JsonTree.Parse(
            """["https://cdn.example/v.mp4","0.5","-1.25","0","90","0","0","1.5","1","2","0.1","0.9","0.2","1","0.35","0.05"]""");
        var old = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("es-ES");
            var video = ObtenerCanal_ID.LeerVideo(fila);
            Assert.Equal((0.5f, -1.25f, 90f, 1.5f), (video.pos_x, video.pos_y, video.rot_x, video.scale_x));
            Assert.Equal((1, 0.35f, 0.05f), (video.UseCroma, video.Treeshold, video.Slope));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// Leading zeros are allowed, which is why ids are kept as text. The last case uses
    /// Arabic-Indic digits, which char.IsDigit would accept, so the check has to be on ASCII
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("000123", true)]
    [InlineData("42", true)]
    [InlineData("", false)]
    [InlineData("../etc", false)]
    [InlineData("12/3", false)]
    [InlineData("١٢٣", false)]
    public void Channel_ids_are_ascii_digits_only(string id, bool ok)
    {
        Assert.Equal(ok, ConversionesCanal.IdValido(id));
    }
}

public class FilasCategoriaTests
{
    [Fact]
    public void Rows_are_read_by_position_with_json_text_cleaned()
    {
        // Row 0 is "video" and row 1 is "form": rows are found by their place in the record, not
        // by key, so the order of the keys matters.
        var tree = Zentrova.Engine.Json.JsonTree.Parse(CanalesJson.Envolver(
            """[{"video":["v.mp4","1.5",2,"  \u00f3leo ","a\"b"],"form":["formulario","x"],"canal":"1"}]"""));
        var r0 = FilasCategoria.Fila(tree, 0);
        var r1 = FilasCategoria.Fila(tree, 1);
        Assert.Equal("v.mp4", FilasCategoria.Valor(r0, 0));
        Assert.Equal("2", FilasCategoria.Valor(r0, 2));
        Assert.Equal("óleo", FilasCategoria.Valor(r0, 3));
        Assert.Equal("a b", FilasCategoria.Valor(r0, 4));
        Assert.Equal("formulario", FilasCategoria.ValorPlano(r1, 0));
        Assert.False(FilasCategoria.Existe(r1, 2));
        // Reading past the end of a row throws, so an optional place has to be asked for with
        // Existe first.
        Assert.Throws<IndexOutOfRangeException>(() => FilasCategoria.Valor(r1, 5));
    }
}

public class ServidorContenidosTests
{
    [Fact]
    public void Addresses_come_from_the_settings()
    {
        // Three different ports are used so that an address built on the wrong one would show.
        var cfg = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Host"] = "127.0.0.1", ["Server:ChannelPort"] = "5001", ["Server:QuizPort"] = "5002", ["Server:FilesPort"] = "5003",
        }).Build();
        var s = ServidorContenidos.DesdeConfiguracion(cfg);
        Assert.Equal("http://127.0.0.1:5001/canal/idcanal", s.CanalIdCanal);
        Assert.Equal("http://127.0.0.1:5001/canal/search", s.CanalSearch);
        Assert.Equal("http://127.0.0.1:5002", s.PreguntasApi);
        Assert.Equal("http://127.0.0.1:5003/webservice_zentrova/recognition_marker.php", s.RecognitionMarker);
        // The marker's id appears twice in the path, as folder and as file name.
        Assert.Equal("http://127.0.0.1:5003/zentrova/Marker/7/7.jpg", s.Marker("7"));
        Assert.Equal("http://127.0.0.1:5003/zentrova/filestream/7/info.txt", s.InfoTxt("7"));
    }

    [Fact]
    public void Defaults_are_the_published_ports_and_bad_ports_are_refused()
    {
        var s = ServidorContenidos.DesdeConfiguracion(new ConfigurationBuilder().Build());
        Assert.Equal("http://127.0.0.1:3101", s.CanalApi);
        Assert.Equal("http://127.0.0.1:3102", s.PreguntasApi);
        // The files address has no port in its text, which for http means port 80.
        Assert.Equal("http://127.0.0.1", s.Archivos);
        // An IPv6 host must be put in brackets, or its colons would run into the port.
        Assert.Equal("http://[::1]:3101", new ServidorContenidos("::1").CanalApi);
        var bad = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Server:ChannelPort"] = "x" }).Build();
        Assert.Throws<FormatException>(() => ServidorContenidos.DesdeConfiguracion(bad));
        // Port 0 is a number but not a usable port, so it is refused by range, while "x" above
        // already fails as a number.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ServidorContenidos("h", 0));
    }
}
